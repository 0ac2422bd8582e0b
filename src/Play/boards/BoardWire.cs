using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Lanebeat.Online;

/// <summary>
/// A finished run as it goes to a board: the replay, who played it (a public key and the name
/// bound to it), a fresh nonce and the time it was signed, and the player's signature over all
/// of that. The game and the server both read and write it through here, so they cannot drift.
/// <code>
/// {"key":"…","name":"Ada","nonce":"…","time":1766556000,"replay":"{…}\n{…}\n","signature":"…"}
/// </code>
/// Keys, nonces and signatures are base64url without padding.
/// </summary>
public sealed record Submission(string Key, string Name, string Nonce, long Time, string Replay, string Signature)
{
    /// <summary>The whole request body at most; a song's replay carries its level, and a song's level is small.</summary>
    public const int MaxBodyBytes = 2 << 20;
    public const int MaxReplayChars = MaxBodyBytes - 4096;
    public const int MaxNameChars = 24;
    public const int KeyBytes = 32;
    public const int NonceBytes = 16;
    public const int SignatureBytes = 64;
    /// <summary>A signature older or newer than this is refused, so the server need keep nonces only this long.</summary>
    public const int MaxClockSkewSeconds = 600;
    private const string Domain = "lanebeat-run/1";
    /// <summary>The last second of the year 9999: no signature is dated later.</summary>
    public const long MaxTime = 253402300799;

    /// <summary>
    /// What the player signs: every field but the signature, the replay by its SHA-256, each on
    /// its own line behind a fixed prefix, so no field can be moved into another.
    /// </summary>
    public static byte[] SignedBytes(string key, string name, string nonce, long time, string replay)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(replay)));
        return Encoding.UTF8.GetBytes(string.Join('\n', Domain, key, name, nonce, time.ToString(CultureInfo.InvariantCulture), hash));
    }

    public byte[] SignedBytes() => SignedBytes(Key, Name, Nonce, Time, Replay);

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("key", Key);
            w.WriteString("name", Name);
            w.WriteString("nonce", Nonce);
            w.WriteNumber("time", Time);
            w.WriteString("replay", Replay);
            w.WriteString("signature", Signature);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a request body; a problem is one line saying which field is wrong.</summary>
    public static Submission Parse(ReadOnlySpan<byte> body)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 4 }); }
        catch (JsonException) { throw new SubmissionException("the body is not JSON"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SubmissionException("the body is not a JSON object");
            var key = Text(root, "key", 64);
            var name = Text(root, "name", MaxNameChars * 2);
            var nonce = Text(root, "nonce", 64);
            if (!root.TryGetProperty("time", out var t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var time))
                throw new SubmissionException("\"time\" is missing or not a whole number of seconds");
            if (time is < 0 or > MaxTime) throw new SubmissionException("\"time\" is not a time: it counts seconds since 1970 (UTC)");
            var replay = Text(root, "replay", MaxReplayChars);
            var signature = Text(root, "signature", 128);
            if (NameProblem(name) is { } why) throw new SubmissionException(why);
            if (Bytes(key, "key").Length != KeyBytes) throw new SubmissionException($"\"key\" is not a {KeyBytes}-byte public key");
            if (Bytes(nonce, "nonce").Length != NonceBytes) throw new SubmissionException($"\"nonce\" is not {NonceBytes} bytes");
            if (Bytes(signature, "signature").Length != SignatureBytes) throw new SubmissionException($"\"signature\" is not a {SignatureBytes}-byte signature");
            return new Submission(key, name, nonce, time, replay, signature);
        }
    }

    /// <summary>Why a name cannot be a player's, or null: 1 to 24 letters, digits, spaces, '-', '_' or '.', not blank at either end.</summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0 || name.Length > MaxNameChars) return $"a player's name is 1 to {MaxNameChars} characters";
        if (char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1])) return "a player's name does not start or end with a space";
        foreach (var c in name)
            if (!(char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.'))
                return "a player's name holds only letters, digits, spaces, '-', '_' and '.'";
        return null;
    }

    public static byte[] Bytes(string text, string field)
    {
        try { return Base64Url.Decode(text); }
        catch (FormatException) { throw new SubmissionException($"\"{field}\" is not base64url"); }
    }

    private static string Text(JsonElement root, string name, int most)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new SubmissionException($"\"{name}\" is missing or not a text");
        string s;
        // A lone surrogate escaped in the JSON is no text at all.
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw new SubmissionException($"\"{name}\" is not valid Unicode text"); }
        if (s.Length > most) throw new SubmissionException($"\"{name}\" is longer than {most} characters");
        return s;
    }
}

public sealed class SubmissionException(string message) : Exception(message);

/// <summary>Base64url without padding, as keys, nonces and signatures travel.</summary>
public static class Base64Url
{
    public static string Encode(ReadOnlySpan<byte> bytes) => System.Buffers.Text.Base64Url.EncodeToString(bytes);

    public static byte[] Decode(string text)
    {
        if (text.Length == 0 || text.Length > 4096) throw new FormatException("empty or too long");
        return System.Buffers.Text.Base64Url.DecodeFromChars(text);
    }
}

/// <summary>
/// A song's replay carries the song's whole level in its header; to a board that has the level
/// already it can go with the level's content id in its place (<c>"level_id"</c> in the header's
/// song), and the board puts the level back before it plays the run.
/// </summary>
public static class ReplayLevels
{
    /// <summary>The replay with its song's level swapped for the level's id, or null if it carries no song.</summary>
    public static string? Compact(string replay, out string levelId)
    {
        levelId = "";
        var (header, rest) = Split(replay);
        using var doc = Parse(header);
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root || !root.TryGetProperty("song", out var song)
            || song.ValueKind != JsonValueKind.Object || !song.TryGetProperty("level", out var level) || level.ValueKind != JsonValueKind.String)
            return null;
        Game.Music.SongLevel parsed;
        try { parsed = Game.Music.LevelFile.Read(Encoding.UTF8.GetBytes(level.GetString()!)); }
        catch (Sound.Decoding.SongException) { return null; }
        var id = levelId = BoardIds.SongLevelId(parsed);
        return Rewrite(root, w => w.WriteString("level_id", id)) + rest;
    }

    /// <summary>
    /// The replay whole again: a header that names its song's level by id gets the level's text
    /// from <paramref name="find"/>. Returns the replay as it was if it names none, null if the level is unknown.
    /// </summary>
    public static string? Expand(string replay, Func<string, string?> find, out string? levelId)
    {
        levelId = null;
        var (header, rest) = Split(replay);
        using var doc = Parse(header);
        if (doc?.RootElement is not { ValueKind: JsonValueKind.Object } root || !root.TryGetProperty("song", out var song)
            || song.ValueKind != JsonValueKind.Object || song.TryGetProperty("level", out _)
            || !song.TryGetProperty("level_id", out var idValue) || idValue.ValueKind != JsonValueKind.String)
            return replay;
        var id = levelId = idValue.GetString()!;
        if (find(id) is not { } text) return null;
        return Rewrite(root, w => w.WriteString("level", text)) + rest;
    }

    private static (string Header, string Tail) Split(string replay)
    {
        var end = replay.IndexOf('\n');
        return end < 0 ? (replay, "") : (replay[..end], replay[end..]);
    }

    private static JsonDocument? Parse(string line)
    {
        try { return JsonDocument.Parse(line); }
        catch (JsonException) { return null; }
    }

    /// <summary>The header again, its song's level (or level id) replaced by what <paramref name="level"/> writes.</summary>
    private static string Rewrite(JsonElement root, Action<Utf8JsonWriter> level)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            foreach (var p in root.EnumerateObject())
            {
                if (p.Name != "song")
                {
                    p.WriteTo(w);
                    continue;
                }
                w.WriteStartObject("song");
                foreach (var q in p.Value.EnumerateObject())
                    if (q.Name is not ("level" or "level_id")) q.WriteTo(w);
                level(w);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
