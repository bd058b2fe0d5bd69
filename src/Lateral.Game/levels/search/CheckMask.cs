using Lateral.Engine;

namespace Lateral.Game;

/// <summary>The lens's trigger: touching the hidden thing tagged "Cat" solves the search, in any game state.</summary>
public sealed class CheckMask : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Cat")) return;
        var controller = LevelManagerSearch.Instance;
        controller?.CheckCollision();
    }
}
