using System.Text.RegularExpressions;

namespace Archery.Engine;

/// <summary>
/// Writes a file so that readers only ever see the old bytes or the new ones: the data goes to a
/// temporary file in the same folder, is flushed to disk, and then replaces the target by rename.
/// A failure at any point leaves the previous file as it was.
/// </summary>
public static partial class AtomicFile
{
    /// <param name="beforeReplace">Called with the target path once the temporary file is complete and
    /// before the rename; lets tests simulate a crash or a full disk at the worst moment.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            beforeReplace?.Invoke(path);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The name of a temporary file of this writer: "." + target name + "." + process id + "." + 8 hex digits + ".tmp".</summary>
    [GeneratedRegex(@"^\.(?<target>.+)\.(?<pid>[0-9]+)\.[0-9a-f]{8}\.tmp$", RegexOptions.CultureInvariant)]
    public static partial Regex TemporaryName();
}
