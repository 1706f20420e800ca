namespace Meowrathon.Game.Match;

// Where the match session touches the world: the spawners it switches off and the coin counts it books.
public sealed partial class GameManager
{
    /// <summary>The obstacle spawner.</summary>
    public ObstacleManager? obstacleManager;

    /// <summary>The power-up spawner.</summary>
    public PowerupManager? powerupManager;

    /// <summary>Per-player coin counts, found when the client side starts.</summary>
    public ScoreRepository? scoreRepository;

    private void FindScoreRepository() => scoreRepository = Runtime.FindObjectOfType<ScoreRepository>();

    private int LocalCoins() => scoreRepository != null ? scoreRepository.getCoinsForPlayer(localPlayerId) : 0;

    private void StopSpawning()
    {
        if (obstacleManager != null)
        {
            obstacleManager.spawnObstacles = false;
        }

        if (powerupManager != null)
        {
            powerupManager.spawnPowerUps = false;
        }
    }
}
