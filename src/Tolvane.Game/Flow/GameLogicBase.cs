namespace Tolvane.Game.Flow;

/// <summary>What the scene root drives: the logic of play.</summary>
public abstract class GameLogicBase
{
    public abstract void Setup(GameMain gameMain, GameContent gameContent, int level);
    public abstract void Update();
    public abstract int GetLevel();
    public abstract void OnUpdatedEnvironment(int environmentId);
}
