/// <summary>The shape offered to the hot-update modules for their game start.</summary>
public interface IGameStart
{
    void StartGame();
    void Test();
}
