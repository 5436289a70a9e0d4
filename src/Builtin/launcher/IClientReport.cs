/// <summary>The hot-update modules' error reporter; called from any thread.</summary>
public interface IClientReport
{
    void sendReport(int type, string info);
}
