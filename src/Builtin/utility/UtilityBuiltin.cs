using System.Globalization;

/// <summary>
/// Small stateless utilities offered to the downloaded game code: value formats, resource paths, JSON,
/// geometry and colour helpers, compression and ciphers. The nested helpers live in
/// <c>UtilityBuiltin.*.cs</c>; downloaded code binds to every name here, so none may change.
/// </summary>
public static partial class UtilityBuiltin
{
    static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC, rounded to the nearest second (halves to even), as plain digits.</summary>
    public static string GetTimeStamp()
    {
        double seconds = (DateTime.UtcNow - UnixEpoch).TotalSeconds;
        return ((long)Math.Round(seconds, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }
}
