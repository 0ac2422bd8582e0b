using System.Security.Cryptography;
using NSec.Cryptography;

namespace Lanebeat.Online;

/// <summary>
/// This copy of the game's signing key: an Ed25519 key pair made the first time a run goes to a
/// board, kept in <see cref="FileName"/> beside the settings file, readable by its owner alone.
/// The private half never leaves that file; boards know a player by the public half, and the
/// first name sent with it stays bound to it.
/// </summary>
public sealed class PlayerKey : IDisposable
{
    public const string FileName = "player.key";
    private const string Header = "lanebeat-player-key/1";
    private static readonly SignatureAlgorithm Algorithm = SignatureAlgorithm.Ed25519;
    private readonly Key key;

    private PlayerKey(Key key)
    {
        this.key = key;
        Public = Base64Url.Encode(key.PublicKey.Export(KeyBlobFormat.RawPublicKey));
    }

    /// <summary>The public key as boards know it, base64url.</summary>
    public string Public { get; }

    /// <summary>A key that lives only in memory (tests, load runs).</summary>
    public static PlayerKey Create() =>
        new(Key.Create(Algorithm, new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));

    public static string PathBeside(string settingsPath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, FileName);

    /// <summary>
    /// The key in the file, or a new one written there first (owner-only, whole or not at all).
    /// A file that is not a key is refused rather than replaced, since the player's name is bound to it.
    /// </summary>
    public static PlayerKey LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            var info = new FileInfo(path);
            if (info.Length > 4096) throw new PlayerKeyException($"{path} is not a player key (too long)");
            var lines = File.ReadAllLines(path);
            if (lines.Length < 2 || lines[0] != Header) throw new PlayerKeyException($"{path} is not a player key");
            byte[] seed;
            try { seed = Base64Url.Decode(lines[1].Trim()); }
            catch (FormatException) { throw new PlayerKeyException($"{path} is damaged (its key is not base64url)"); }
            if (seed.Length != 32) throw new PlayerKeyException($"{path} is damaged (its key is not 32 bytes)");
            try
            {
                return new PlayerKey(Key.Import(Algorithm, seed, KeyBlobFormat.RawPrivateKey,
                    new KeyCreationParameters { ExportPolicy = KeyExportPolicies.AllowPlaintextExport }));
            }
            finally { CryptographicOperations.ZeroMemory(seed); }
        }
        var made = Create();
        var secret = made.key.Export(KeyBlobFormat.RawPrivateKey);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Guid.NewGuid():N}.key.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var f = new FileStream(temp, options))
            using (var w = new StreamWriter(f) { NewLine = "\n" })
            {
                w.WriteLine(Header);
                w.WriteLine(Base64Url.Encode(secret));
                w.Flush();
                f.Flush(true);
            }
            // Another copy of the game may have made one meanwhile: theirs stays, ours goes.
            try { File.Move(temp, path, overwrite: false); }
            catch (IOException) when (File.Exists(path))
            {
                made.Dispose();
                return LoadOrCreate(path);
            }
            temp = null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(secret);
            if (temp != null) try { File.Delete(temp); } catch (IOException) { }
        }
        return made;
    }

    public byte[] Sign(byte[] data) => Algorithm.Sign(key, data);

    /// <summary>A run signed now with a fresh nonce (or the one given, as a retry would carry it).</summary>
    public Submission Sign(string name, string replay, DateTimeOffset? now = null, string? nonce = null)
    {
        nonce ??= Base64Url.Encode(RandomNumberGenerator.GetBytes(Submission.NonceBytes));
        var time = (now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds();
        var signature = Base64Url.Encode(Sign(Submission.SignedBytes(Public, name, nonce, time, replay)));
        return new Submission(Public, name, nonce, time, replay, signature);
    }

    /// <summary>Whether the signature is the key's over the data; a malformed key is simply not.</summary>
    public static bool Verify(string publicKey, byte[] data, byte[] signature)
    {
        byte[] raw;
        try { raw = Base64Url.Decode(publicKey); }
        catch (FormatException) { return false; }
        if (!PublicKey.TryImport(Algorithm, raw, KeyBlobFormat.RawPublicKey, out var pk) || pk is null) return false;
        return Algorithm.Verify(pk, data, signature);
    }

    public void Dispose() => key.Dispose();
}

public sealed class PlayerKeyException(string message) : Exception(message);
