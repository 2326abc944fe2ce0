/*
 * Marks which stage a progression event reports to the game-analytics channel.
 */
namespace Crumbleworks.Game.Flow;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
