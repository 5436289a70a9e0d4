/// <summary>The outcome of one web-helper request.</summary>
public class WebResult
{
    public const int SUCCESS = 0;
    public const int ERROR_NET = 1;

    public int code;

    /// <summary>The reply body as UTF-8 text; success only.</summary>
    public string response;

    /// <summary>The failure text; failure only.</summary>
    public string error;

    /// <summary>Reads <see cref="response"/> as JSON into a new T (members matched to public fields by name). Each call parses afresh.</summary>
    public T GetData<T>() => UtilityBuiltin.Json.ToObject<T>(response);
}
