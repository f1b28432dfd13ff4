using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Routines;
using Corral.Engine.UI;
using Corral.Game.Props;
using Vantor.StateMachineBehaviour;

namespace Vantor.Template;

/// <summary>
/// The character gallery's glue: the ragdoll button (and a hazard's touch) trips the walker into its
/// ragdoll and it gets up again after a while; the status line shows what each agent is doing.
/// </summary>
public class CharacterGallery : Behaviour
{
    public ForceBasedCharacterController? walker;
    public DragdollController? ragdoll;
    /// <summary>Contacts of the walker's body; when none, the relay on the body is used.</summary>
    public ColliderEvent? walkerContacts;
    public Button? ragdollButton;
    public Text? ragdollLabel;
    public Text? status;
    public List<StateMachineController> agents = new();

    /// <summary>Seconds on the floor before the walker gets up.</summary>
    public float getUpDelay = 2.5f;

    /// <summary>Impulse of a trip, along where the walker faces.</summary>
    public float tripImpulse = 1.2f;

    [NonSerialized] private readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation)> rest = new();
    [NonSerialized] private Coroutine? getUp;

    public bool Tripped => ragdoll is { Enabled: true };

    protected override void Start()
    {
        if (ragdoll is not null)
            foreach (var body in ragdoll.Bodies)
                rest.Add((body.Transform, body.Transform.LocalPosition, body.Transform.LocalRotation));
        ragdollButton?.onClick.AddListener(Toggle);
        walkerContacts ??= walker?.rb?.GetComponent<ColliderEvent>();
        if (walkerContacts is not null)
            walkerContacts.OnColliderEnteredEvent += _ => Trip();
        Refresh();
    }

    public void Toggle()
    {
        if (Tripped)
            GetUp();
        else
            Trip();
    }

    public void Trip()
    {
        if (Tripped || walker is null || ragdoll is null)
            return;
        walker.Enabled = false;
        foreach (var (bone, _, _) in rest)
            bone.Position = bone.Position; // the bones hung on the walker: take up their pose from here
        ragdoll.Enabled = true;
        var facing = walker.Transform.Forward;
        if (ragdoll.RootRb is { } pelvis)
            ragdoll.AddForce(facing * tripImpulse + Vector3.UnitY * tripImpulse * 0.5f, pelvis.Transform.Position, 2f, ForceMode.Impulse);
        StopCoroutine(getUp);
        getUp = StartCoroutine(CommonCoroutine.Delay(getUpDelay, false, GetUp));
        Refresh();
    }

    public void GetUp()
    {
        StopCoroutine(getUp);
        getUp = null;
        if (!Tripped || walker is null || ragdoll is null)
            return;
        ragdoll.Enabled = false;
        foreach (var (bone, position, rotation) in rest)
        {
            bone.LocalPosition = position;
            bone.LocalRotation = rotation;
        }
        walker.Enabled = true;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (ragdollLabel is not null)
            ragdollLabel.text = Tripped ? "GET UP" : "RAGDOLL";
        if (status is null)
            return;
        var parts = new List<string>();
        foreach (var agent in agents)
        {
            if (!agent.IsAlive)
                continue;
            string doing = agent.CurrentState?.Behaviour switch
            {
                Chasing => "CHASING",
                Patrol => "PATROLLING",
                Idle => "RESTING",
                _ => "-",
            };
            parts.Add(agent.ObjectName.ToUpperInvariant() + " " + doing);
        }
        status.text = string.Join("   ", parts);
    }
}
