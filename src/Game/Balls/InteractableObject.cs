using Corral.Engine;

namespace Corral.Game.Balls;

public enum InteractableType
{
    ColorBalls = 0,
}

/// <summary>Base of the objects the player's balls are: a type tag and the creation and first-frame hooks.</summary>
public abstract class InteractableObject : Behaviour
{
    [SerializeField] protected InteractableType objectType;

    public InteractableType ObjectType => objectType;

    protected override void Awake()
    {
    }

    protected override void Start()
    {
    }
}
