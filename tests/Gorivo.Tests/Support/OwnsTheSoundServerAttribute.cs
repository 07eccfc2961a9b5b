using System.Reflection;
using Xunit.Sdk;

namespace Gorivo.Tests.Support;

/// <summary>
/// Lets one test at a time record from the sound server, across every test assembly: recordings made at the same time
/// were seen to bring the server down (an assertion in its shared-memory code), taking every other recording with it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class OwnsTheSoundServerAttribute : BeforeAfterTestAttribute
{
    // one holder at a time, whatever the thread: the lock itself keeps a second test (of any assembly) out until After
    private static FileStream? _held;

    public override void Before(MethodInfo methodUnderTest)
    {
        string server = Environment.GetEnvironmentVariable("PULSE_RUNTIME_PATH") ?? "default";
        Interlocked.Exchange(ref _held, OwnsTheDisplayAttribute.Take($"gorivo-tests-sound-{OwnsTheDisplayAttribute.Sanitised(server)}.lock", TimeSpan.FromMinutes(30)))?.Dispose();
    }

    public override void After(MethodInfo methodUnderTest)
    {
        Interlocked.Exchange(ref _held, null)?.Dispose();
    }
}
