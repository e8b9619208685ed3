namespace CrystalKeep.Battle;

/// <summary>The battle's state: the menu that was last shown. It does not change when a wave starts.</summary>
public enum GameStatus
{
    Next = 0,
    Play = 1,
    gameover = 2,
    win = 3,
}
