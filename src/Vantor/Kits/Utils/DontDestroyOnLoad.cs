using Corral.Engine;

namespace Vantor.Utils;

/// <summary>Keeps its object (with the root it sits under) across scene changes.</summary>
public class DontDestroyOnLoad : Behaviour
{
    protected override void Awake() => World!.DontDestroyOnLoad(GameObject);
}
