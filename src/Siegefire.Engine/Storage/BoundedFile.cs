using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Siegefire.Engine.Storage;

/// <summary>
/// Reads files that the player may have replaced by anything: a named pipe (which would block
/// the game on opening it), a device that never ends (<c>/dev/zero</c>) or a huge file. Only a
/// regular file of at most a given size is read; anything else is an <see cref="IOException"/>
/// with the reason.
/// </summary>
public static class BoundedFile
{
    // Open without waiting: a pipe opened for reading otherwise blocks until someone writes to it.
    private const int ReadOnlyNonBlockingLinux = 0x800;
    private const int ReadOnlyNonBlockingMac = 0x4;

    /// <summary>The whole file, or null when it does not exist.</summary>
    /// <exception cref="IOException">Not a regular file, larger than <paramref name="maxBytes"/>, or unreadable.</exception>
    public static byte[]? ReadAll(string path, int maxBytes, FileShare share = FileShare.ReadWrite | FileShare.Delete)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
        {
            throw new IOException($"'{path}' is a folder, not a file");
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using FileStream stream = Open(path, share);
            if (!stream.CanSeek)
            {
                throw new IOException($"'{path}' is not a regular file (a pipe or a device)");
            }

            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            while (true)
            {
                int read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, (long)maxBytes + 1 - buffer.Length));
                if (read == 0)
                {
                    return buffer.ToArray();
                }

                buffer.Write(chunk, 0, read);
                if (buffer.Length > maxBytes)
                {
                    throw new IOException($"'{path}' is larger than the limit of {maxBytes} bytes");
                }
            }
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Whether the path is a file that can be read to its end: not a folder, a pipe or a character device.</summary>
    public static bool IsRegularFile(string path)
    {
        if (Directory.Exists(path) || !File.Exists(path))
        {
            return false;
        }

        try
        {
            using FileStream stream = Open(path, FileShare.ReadWrite | FileShare.Delete);
            return stream.CanSeek;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether opening a file for sole use failed because another process has it open (a sharing
    /// violation on Windows, "would block" elsewhere), and not for a read-only or broken folder,
    /// which waiting does not mend.
    /// </summary>
    public static bool IsHeldByAnother(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        const int WouldBlockLinux = 11, WouldBlockMac = 35, SharingViolation = 32, LockViolation = 33;
        if (OperatingSystem.IsWindows())
        {
            return (e.HResult & 0xFFFF) is SharingViolation or LockViolation;
        }

        return e.HResult is WouldBlockLinux or WouldBlockMac;
    }

    private static FileStream Open(string path, FileShare share)
    {
        int flags = OperatingSystem.IsLinux() ? ReadOnlyNonBlockingLinux
            : OperatingSystem.IsMacOS() ? ReadOnlyNonBlockingMac
            : 0;
        if (flags == 0)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, share);
        }

        int descriptor = OpenNative(path, flags);
        if (descriptor < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error == 2)
            {
                throw new FileNotFoundException($"'{path}' does not exist", path);
            }

            throw new IOException($"cannot open '{path}' (error {error})");
        }

        return new FileStream(new SafeFileHandle(descriptor, ownsHandle: true), FileAccess.Read);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenNative([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
}
