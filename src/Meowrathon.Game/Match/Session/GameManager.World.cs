using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;





namespace Meowrathon.Game.Match.Session;

// Where the match session touches the world: the spawners it switches off and the coin counts it books.
public sealed partial class GameManager
{
    /// <summary>The obstacle spawner.</summary>
    public ObstacleManager? ObstacleManager { get; set; }

    /// <summary>The power-up spawner.</summary>
    public PowerupManager? PowerupManager { get; set; }

    /// <summary>Per-player coin counts; set by the builder.</summary>
    public ScoreRepository? ScoreRepository { get; set; }

    /// <summary>The coin pickups, whose host closes the match's books; set by the builder.</summary>
    public ScoreManager? ScoreManager { get; set; }

    private int LocalCoins() => ScoreRepository != null ? ScoreRepository.GetCoinsForPlayer(LocalPlayerId) : 0;

    private void StopSpawning()
    {
        if (ObstacleManager != null)
        {
            ObstacleManager.SpawnObstacles = false;
        }

        if (PowerupManager != null)
        {
            PowerupManager.SpawnPowerUps = false;
        }
    }
}
