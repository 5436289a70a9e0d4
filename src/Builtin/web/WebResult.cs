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

    /// <summary>
    /// Reads <see cref="response"/> as JSON into a new T: members fill the public fields of exactly their
    /// names; a member of another kind than its field leaves the field at its default, with a warning that
    /// names it. Each call parses afresh.
    /// </summary>
    /// <exception cref="Newtonsoft.Json.JsonException">Malformed or empty text, or text after the value.</exception>
    public T GetData<T>() => JsonRecordReader.Read<T>(response);
}
