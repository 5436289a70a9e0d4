using Ember.HotUpdate;

namespace Release;

/// <summary>
/// The module signing key pair of development releases: made on first use in a folder outside the
/// repository's tracked files, the private key readable by its owner only. The client gets only the
/// public key (its "HotfixPublicKey" setting).
/// </summary>
public static class ReleaseKeys
{
    public const string PrivateKeyFile = "release-signing.key";
    public const string PublicKeyFile = "release-signing.pub";

    public static (string PrivateKey, string PublicKey) LoadOrCreate(string dir, TextWriter log)
    {
        dir = Path.GetFullPath(dir);
        var privatePath = Path.Combine(dir, PrivateKeyFile);
        var publicPath = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(privatePath) && File.Exists(publicPath))
            return (File.ReadAllText(privatePath).Trim(), File.ReadAllText(publicPath).Trim());

        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var (privateKey, publicKey) = ModuleSignature.CreateKeyPair();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(privatePath, options))
        using (var writer = new StreamWriter(stream)) writer.WriteLine(privateKey);
        File.WriteAllText(publicPath, publicKey + "\n");
        log?.WriteLine($"made a new module signing key pair in {dir}");
        return (privateKey, publicKey);
    }
}
