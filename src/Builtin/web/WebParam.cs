/// <summary>One request of the web helper: the address and the record sent as JSON.</summary>
public class WebParam
{
    public string url;
    public object data;

    public WebParam(string url) => this.url = url;

    public string Url => url;

    public object Data
    {
        get => data;
        set => data = value;
    }
}
