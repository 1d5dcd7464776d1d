/*
 * Tracks an attempt's outcome: EndTurn decides Won or Lost, and AddMoves returns Lost to Playing.
 */
namespace GameHot.Rules;

public enum GameStatus
{
    Playing,
    Won,
    Lost,
}
