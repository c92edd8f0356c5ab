using System.Security.Cryptography;
using System.Text;

namespace Archery.Engine;

/// <summary>
/// Lets several files of the data folder land together or not at all (a stage clear's record, best
/// score, furthest stage and money). Before any of them is replaced, their new bytes are written, in
/// one atomic write, to a small journal beside them; then each file is replaced; then the journal is
/// removed. A game cut short in between leaves the journal, and the next start on the folder rolls it
/// forward: every file it names is written again from it, so the group is whole either way. The files
/// themselves keep exactly the bytes they always had.
/// </summary>
/// <remarks>
/// The journal is text: a first line "archery journal 1", one line per file with its plain name in the
/// folder and its bytes in base64, and a last line "end" with the SHA-256 of everything before it, so a
/// journal that is not whole is never applied.
/// </remarks>
public static class SaveJournal
{
    public const string FileName = "saves.journal";
    private const string Header = "archery journal 1";
    /// <summary>A journal names a few small files; anything larger is not one.</summary>
    public const int MaxBytes = 1024 * 1024;

    public static string PathIn(string dir) => Path.Combine(dir, FileName);

    /// <summary>The journal's bytes for files of one folder, given by plain name.</summary>
    public static byte[] Encode(IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        var sb = new StringBuilder(Header).Append('\n');
        foreach (var (name, bytes) in files)
        {
            if (!IsPlainName(name)) throw new ArgumentException("not a plain file name: " + name);
            sb.Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(name))).Append(' ').Append(Convert.ToBase64String(bytes)).Append('\n');
        }
        var body = Encoding.UTF8.GetBytes(sb.ToString());
        var end = Encoding.UTF8.GetBytes("end " + Convert.ToHexString(SHA256.HashData(body)) + "\n");
        return [.. body, .. end];
    }

    /// <summary>The files a journal names; false when it is not a whole journal of this game.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> journal, out List<(string Name, byte[] Bytes)> files, out string problem)
    {
        files = new();
        problem = "";
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(journal); }
        catch (DecoderFallbackException) { problem = "not UTF-8 text"; return false; }
        int endAt = text.LastIndexOf("end ", StringComparison.Ordinal);
        if (endAt < 0 || !text.EndsWith('\n') || (endAt > 0 && text[endAt - 1] != '\n')) { problem = "it is not whole"; return false; }
        var hash = text[(endAt + 4)..^1];
        var body = Encoding.UTF8.GetBytes(text[..endAt]);
        if (!string.Equals(hash, Convert.ToHexString(SHA256.HashData(body)), StringComparison.Ordinal)) { problem = "its check does not match"; return false; }
        var lines = text[..endAt].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0] != Header) { problem = "it is not a journal of this game"; return false; }
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split(' ');
            try
            {
                if (parts.Length != 2) throw new FormatException();
                var name = Encoding.UTF8.GetString(Convert.FromBase64String(parts[0]));
                if (!IsPlainName(name)) { problem = "it names a file outside the folder"; return false; }
                files.Add((name, Convert.FromBase64String(parts[1])));
            }
            catch (FormatException) { problem = "a line is damaged"; return false; }
        }
        return true;
    }

    /// <summary>A file name of the folder itself: no folder part, not "." or "..", no control characters.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and < 256 && name != "." && name != ".." && name != FileName &&
        name.IndexOfAny(['/', '\\', '\0']) < 0 && !name.Any(char.IsControl);

    /// <summary>
    /// Completes the group a cut-short run left, if any: called when a game takes the folder, before
    /// anything reads it. A journal that is not whole (or not this game's) is set aside, never applied.
    /// </summary>
    /// <returns>How many files were written from the journal.</returns>
    public static int RollForward(string dir, Log? log)
    {
        var path = PathIn(dir);
        var outcome = BoundedFile.TryRead(path, MaxBytes, out var bytes, out var reason);
        if (outcome == FileReadOutcome.Missing) return 0;
        if (outcome != FileReadOutcome.Read)
        {
            log?.Write("save journal " + path + " " + reason + ": it is left as it is");
            return 0;
        }
        if (!TryDecode(bytes, out var files, out var problem))
        {
            log?.Write("save journal " + path + " is not applied (" + problem + "); it is kept as " + FileName + ".damaged");
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return 0;
        }
        int written = 0;
        foreach (var (name, content) in files)
        {
            var target = Path.Combine(dir, name);
            if (BoundedFile.Probe(target, DataWriter.LargestFile, out var why) is not (FileReadOutcome.Read or FileReadOutcome.Missing))
            {
                log?.Write("save journal: " + target + " " + why + ": it is left as it is");
                continue;
            }
            try
            {
                AtomicFile.WriteAllBytes(target, content);
                written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // The journal stays for the next start to try again.
                log?.Write("save journal: " + target + " could not be written (" + e.Message + "); the journal is kept for the next start");
                return written;
            }
        }
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        log?.Write("save journal: the saves of a stage result cut short in the last run were completed (" + written + " files)");
        return written;
    }
}
