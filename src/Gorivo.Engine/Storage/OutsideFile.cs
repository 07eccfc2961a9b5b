using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Gorivo.Engine.Storage;

/// <summary>A file that is not a plain regular file, or larger than its reader allows.</summary>
public sealed class RefusedFileException(string message, long tooLargeBytes = -1) : IOException(message)
{
    /// <summary>The file's size when it was refused for being larger than allowed, else -1.</summary>
    public long TooLargeBytes { get; } = tooLargeBytes;
}

/// <summary>
/// Opens the files that anyone with access to the data directory, the content folder or the command line could
/// have swapped for something else. Only regular files are opened: a FIFO would block the opening thread until
/// some other program writes to it (for ever, in practice), and a device such as /dev/zero reports a size of 0
/// while it never ends. The check is made on the open file itself where the system allows it (opened without
/// blocking, then asked what it is), so nothing can be swapped in between; and sizes are checked against what
/// the reader expects before anything is allocated.
/// </summary>
public static partial class OutsideFile
{
    /// <summary>
    /// Opens <paramref name="path"/> for reading if it is a regular file of at most <paramref name="maxBytes"/>
    /// bytes. Throws <see cref="FileNotFoundException"/> when there is nothing there and
    /// <see cref="RefusedFileException"/> (an <see cref="IOException"/>) when something else is.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, int bufferSize = 4096)
    {
        var handle = OpenHandle(path, write: false);
        try
        {
            long length = RandomAccess.GetLength(handle);
            if (length > maxBytes)
                throw new RefusedFileException($"{path} holds {length} bytes, more than the {maxBytes} allowed", length);
            return new FileStream(handle, FileAccess.Read, Math.Max(1, bufferSize));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/> bytes. A file that grows while it is read
    /// is refused as soon as it passes the limit; nothing larger than the limit is ever allocated.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var file = OpenRead(path, maxBytes, bufferSize: 1);
        var bytes = new byte[(int)Math.Min(file.Length, maxBytes)];
        file.ReadExactly(bytes);
        Span<byte> more = stackalloc byte[1];
        if (file.Read(more) != 0)
        {
            // the system's own files (/proc, /sys) call themselves regular, say they hold nothing and then give text
            if (bytes.Length == 0) throw new RefusedFileException($"{path} is not a regular file (it gives data while its size says 0, as the system's files in /proc and /sys do)");
            throw new RefusedFileException($"{path} grew past the {maxBytes} bytes allowed while it was read", maxBytes + 1);
        }
        return bytes;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending, creating it if missing; anything there that is not a regular
    /// file is refused with a <see cref="RefusedFileException"/> instead of being opened (a FIFO with no reader
    /// would block the writer).
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        var handle = OpenHandle(path, write: true);
        try
        {
            var stream = new FileStream(handle, FileAccess.Write, 1);
            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether <paramref name="path"/> (following links) is missing or a regular file, asked without opening it:
    /// for files that a library opens by name itself, such as a database and its journals. Empty
    /// <paramref name="problem"/> when it may be opened.
    /// </summary>
    public static bool IsRegularOrMissing(string path, out string problem)
    {
        problem = "";
        if (!Posix.Supported)
        {
            if (Directory.Exists(path)) problem = $"{path} is a directory, not a file";
            return problem.Length == 0;
        }
        int kind = Posix.KindOf(path);
        if (kind is Posix.Missing or Posix.Regular) return true;
        problem = $"{path} is {Posix.Describe(kind)}, not a regular file";
        return false;
    }

    /// <summary>Whether a pipe or socket stands at <paramref name="path"/>: opening one by name may block.</summary>
    public static bool IsPipe(string path)
        => Posix.Supported && Posix.KindOf(path) is 0x1000 or 0xC000;

    /// <summary>
    /// The path with every link and every "." and ".." resolved, as the system finds the file: the same file always
    /// has the same real path. The part that does not exist yet is kept as it is written, after its real folder.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Posix.Supported) return full;
        string rest = "";
        while (true)
        {
            if (Posix.RealPath(full) is { } real) return rest.Length == 0 ? real : Path.Combine(real, rest);
            var parent = Path.GetDirectoryName(full);
            if (parent is null) return rest.Length == 0 ? full : Path.Combine(full, rest);
            rest = rest.Length == 0 ? Path.GetFileName(full) : Path.Combine(Path.GetFileName(full), rest);
            full = parent;
        }
    }

    /// <summary>Why what stands at <paramref name="path"/> (a link followed) is not a regular file, or null when it is one or nothing is there.</summary>
    public static string? NotRegular(string path)
    {
        if (!Posix.Supported) return Directory.Exists(path) ? $"{path} is a directory" : null;
        int kind = Posix.KindOf(path);
        return kind is Posix.Missing or Posix.Regular ? null : $"{path} is {Posix.Describe(kind)}, not a regular file";
    }

    private static SafeFileHandle OpenHandle(string path, bool write)
    {
        if (!Posix.Supported)
        {
            // no FIFOs or device nodes under ordinary paths here: the runtime's own open is enough
            if (Directory.Exists(path)) throw new RefusedFileException($"{path} is a directory, not a file");
            return File.OpenHandle(path, write ? FileMode.Append : FileMode.Open, write ? FileAccess.Write : FileAccess.Read,
                FileShare.ReadWrite | FileShare.Delete);
        }
        return Posix.OpenRegular(path, write);
    }

    /// <summary>The few system calls the runtime does not offer: open without blocking, and the file's type.</summary>
    private static unsafe partial class Posix
    {
        public const int Missing = -1;
        public const int Regular = 0x8000;
        private const int TypeMask = 0xF000;
        private const int ENOENT = 2;

        public static readonly bool Supported = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        private static bool Mac => OperatingSystem.IsMacOS();

        // where st_mode sits in struct stat: after dev, ino and nlink on x86-64 Linux, after dev and ino on the
        // generic layout of 64-bit ARM Linux, right after a 32-bit dev on macOS
        private static int ModeOffset => Mac ? 4 : RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
        private const int StatBufferBytes = 512;

        private static int OpenFlags(bool write)
            => Mac
                ? (write ? 0x1 | 0x8 | 0x200 : 0) | 0x4 | 0x20000 | 0x1000000 // WRONLY|APPEND|CREAT, NONBLOCK, NOCTTY, CLOEXEC
                : (write ? 0x1 | 0x400 | 0x40 : 0) | 0x800 | 0x100 | 0x80000;

        public static SafeFileHandle OpenRegular(string path, bool write)
        {
            int fd = SysOpen(path, OpenFlags(write), 0x1A4 /* 0644 */);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == ENOENT) throw new FileNotFoundException($"{path} does not exist", path);
                // ENXIO: a FIFO opened for writing with nobody reading it
                if (errno == 6) throw new RefusedFileException($"{path} is a pipe, not a regular file");
                throw new IOException($"cannot open {path} ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            byte* buffer = stackalloc byte[StatBufferBytes];
            if (SysFstat(fd, buffer) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                handle.Dispose();
                throw new IOException($"cannot look at {path} ({Marshal.GetPInvokeErrorMessage(errno)})");
            }
            int kind = Mode(buffer) & TypeMask;
            if (kind != Regular)
            {
                handle.Dispose();
                throw new RefusedFileException($"{path} is {Describe(kind)}, not a regular file");
            }
            return handle;
        }

        public static int KindOf(string path)
        {
            byte* buffer = stackalloc byte[StatBufferBytes];
            // anything the call cannot see (no permission) fails the library's own open too, without blocking
            if (SysStat(path, buffer) != 0) return Missing;
            return Mode(buffer) & TypeMask;
        }

        private static int Mode(byte* buffer) => Mac ? *(ushort*)(buffer + ModeOffset) : (int)*(uint*)(buffer + ModeOffset);

        public static string Describe(int kind) => kind switch
        {
            0x1000 => "a pipe",
            0x2000 => "a character device",
            0x4000 => "a directory",
            0x6000 => "a block device",
            0xA000 => "a link",
            0xC000 => "a socket",
            _ => "not a file",
        };

        public static string? RealPath(string path)
        {
            nint resolved = SysRealPath(path, 0);
            if (resolved == 0) return null;
            try
            {
                return Marshal.PtrToStringUTF8(resolved);
            }
            finally
            {
                NativeMemory.Free((void*)resolved);
            }
        }

        [LibraryImport("libc", EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nint SysRealPath(string path, nint resolved);

        [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int SysOpen(string path, int flags, int mode);

        [LibraryImport("libc", EntryPoint = "fstat", SetLastError = true)]
        private static partial int SysFstat(int fd, byte* buffer);

        [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        private static partial int SysStat(string path, byte* buffer);
    }
}
