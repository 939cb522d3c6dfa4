/*
 * Defines the phases by which Mesk_GameplayManager gates car control and time.
 */
namespace Game.Flow;

public class Mesk_GameStates
{
    public enum GameState { Stopped = 0, Countdown = 1, Paused = 2, Started = 3 }

    public GameState gameState;
}
