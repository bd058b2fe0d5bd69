/*
 * Stages of a finger's contact, which InputState.Sample derives by comparing successive frames.
 */
namespace Lateral.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}
