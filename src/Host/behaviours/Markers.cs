using Tinderloft.Engine;

namespace Tinderloft.Behaviours;

// Scenes name the marker in lower case.
#pragma warning disable CS8981
/// Marks a background object; tells whether it carries a 2D box collider.
public class background : Component
{
    public bool hasCollider => GetComponent<BoxCollider2D>() != null;
}

#pragma warning restore CS8981

/// Marks a block.
public class Block : Component { }

/// Marks a block that can be passed through.
public class BlockThrough : Component { }
