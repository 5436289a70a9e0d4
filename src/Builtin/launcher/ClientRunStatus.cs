/// <summary>
/// Names the client's run states; Normal, being zero, is the default.
/// </summary>
public enum ClientRunStatus
{
    Normal = 0,
    Experience = 1,
    Examine = 2,
}
