using Gorivo.Engine.Storage;

namespace Gorivo.Engine.Hosting;

public sealed class HostOptions
{
    public string Title { get; init; } = "Gorivo";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Stop after this many frames (0 = run until quit).</summary>
    public long MaxFrames { get; init; }
    /// <summary>Save the last frame here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public required ISettingsStore Store { get; init; }
    /// <summary>Extra input written by code on top of the devices (held pedals from the command line).</summary>
    public ScriptedInputHook? Scripted { get; init; }
}

/// <summary>Lets the caller add scripted input to a host.</summary>
public sealed class ScriptedInputHook
{
    public Input.ScriptedInput? Input { get; internal set; }
    public Action<Input.ScriptedInput>? Configure { get; init; }
}
