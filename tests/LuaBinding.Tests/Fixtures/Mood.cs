/*
 * Values start at 1 and skip some, so zero names no member.
 */
namespace Fixtures;

public enum Mood
{
    Calm = 1,
    Angry = 5,
}
