using System.Runtime.InteropServices;

namespace Pivot.Engine;

/// <summary>What a path names on disk.</summary>
public enum PathKind
{
    /// <summary>Nothing (or a link to nothing).</summary>
    Missing,
    /// <summary>A regular file.</summary>
    RegularFile,
    /// <summary>A directory.</summary>
    Directory,
    /// <summary>Anything else: a named pipe, a device node, a socket. Reading one may block or never end.</summary>
    Other,
}

/// <summary>
/// File kinds and real paths. The runtime's file checks only say "exists"; a named pipe or a
/// device exists too, and opening one to read can block for ever, so the readers of content, the
/// store and replays ask here first.
/// </summary>
public static partial class FileKinds
{
    /// <summary>What <paramref name="path"/> names, following links.</summary>
    public static PathKind Of(string path)
    {
        if (OperatingSystem.IsLinux()) return OfLinux(path);
        if (File.Exists(path))
            return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? PathKind.Other : PathKind.RegularFile;
        return Directory.Exists(path) ? PathKind.Directory : PathKind.Missing;
    }

    /// <summary>
    /// Why a file must not be opened at <paramref name="path"/> to read or append to: null when it is
    /// a regular file or nothing is there yet. Opening a named pipe blocks until its other end is
    /// opened, and a device may never end, so such a path is refused rather than opened.
    /// </summary>
    public static string? NotAFile(string path) => Of(path) switch
    {
        PathKind.Missing or PathKind.RegularFile => null,
        PathKind.Directory => $"{path} is a folder, not a file",
        _ => $"{path} is not a regular file (a pipe or a device)",
    };

    /// <summary>
    /// <paramref name="path"/> made absolute with every link along it resolved (a link's target,
    /// relative or absolute, replaces it, and so on); null when links go round in a loop.
    /// Parts that do not exist are kept as they are.
    /// </summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        int links = 0;
        while (pending.TryPop(out var part))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > 40) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    // statx has one layout on every Linux architecture, unlike stat: the mode is the 16 bits at offset 28.
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int FileTypeMask = 0xF000, RegularBits = 0x8000, DirectoryBits = 0x4000;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    private static PathKind OfLinux(string path)
    {
        var buffer = new byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return PathKind.Missing;
        int type = BitConverter.ToUInt16(buffer, 28) & FileTypeMask;
        return type switch
        {
            RegularBits => PathKind.RegularFile,
            DirectoryBits => PathKind.Directory,
            _ => PathKind.Other,
        };
    }
}
