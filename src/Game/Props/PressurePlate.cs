using System.Collections;
using System.Numerics;
using Corral.Engine;
using Corral.Engine.Physics;
using Corral.Engine.Rendering;
using Corral.Engine.Routines;

namespace Corral.Game.Props;

/// <summary>
/// A switch on the floor, wired in the level's data: once <see cref="m_RequiredCount"/> accepted
/// things are on its trigger (a <see cref="TriggerEvent"/>, which decides by tag what counts), it
/// sinks and fires once: it breaks its brick walls from <see cref="m_BlastPoint"/>, shatters its
/// mesh destroyers and, when given a slow-motion switch, runs the moment in slow motion, drawn
/// through <see cref="m_SlowmoLook"/> when the main camera has a colour pass.
/// </summary>
public class PressurePlate : Behaviour
{
    [SerializeField] protected TriggerEvent? m_Trigger;
    [SerializeField] protected int m_RequiredCount = 1;
    [SerializeField] protected Transform? m_PlateTop;
    [SerializeField] protected float m_PressDepth = 0.08f;
    [SerializeField] protected List<BrickWall> m_BrickWalls = new();
    [SerializeField] protected Transform? m_BlastPoint;
    [SerializeField] protected float m_BreakForce = 6f;
    [SerializeField] protected float m_BreakRadius = 4f;
    [SerializeField] protected ForceMode m_BreakForceMode = ForceMode.Impulse;
    [SerializeField] protected List<MeshDestroy> m_MeshDestroys = new();
    [SerializeField] protected SlowmoToggler? m_Slowmo;
    [SerializeField] protected float m_SlowmoRealSeconds = 1f;
    [SerializeField] protected Material? m_SlowmoLook;

    [NonSerialized] private bool slowing;
    [NonSerialized] private CustomSaturationOnRenderImage? lookedThrough;
    [NonSerialized] private Material? lookBefore;

    public bool IsPressed { get; private set; }

    /// <summary>Raised once, when the plate fires.</summary>
    public event Action OnPressed = static () => { };

    protected override void OnEnable()
    {
        if (m_Trigger.Exists())
            m_Trigger.OnTriggerEnteredEvent += OnEntered;
        else
            Log.Warning($"Pressure plate on '{ObjectName}' has no trigger relay; it can never be pressed.");
    }

    protected override void OnDisable()
    {
        if (m_Trigger.Exists())
            m_Trigger.OnTriggerEnteredEvent -= OnEntered;
        // A level unloaded mid-moment must not leave the game in slow motion.
        if (slowing)
        {
            slowing = false;
            World!.Time.TimeScale = 1f;
            EndLook();
        }
    }

    private void OnEntered(Collider other)
    {
        if (IsPressed || m_Trigger!.GetEnteredObjects().Count < m_RequiredCount)
            return;
        Press();
    }

    /// <summary>Fires the plate now (also for scene wiring); a pressed plate does nothing more.</summary>
    public void Press()
    {
        if (IsPressed)
            return;
        IsPressed = true;
        if (m_PlateTop.Exists())
            m_PlateTop.LocalPosition -= new Vector3(0f, m_PressDepth, 0f);
        var blast = m_BlastPoint.Exists() ? m_BlastPoint.Position : Transform.Position;
        foreach (var wall in m_BrickWalls)
        {
            if (wall.Exists())
                wall.Break(m_BreakForce, blast, m_BreakRadius, m_BreakForceMode);
        }
        foreach (var destroyer in m_MeshDestroys)
        {
            if (destroyer.Exists())
                destroyer.DestroyMesh();
        }
        if (m_Slowmo.Exists())
            StartCoroutine(CR_SlowMoment(m_Slowmo));
        OnPressed();
    }

    private IEnumerator CR_SlowMoment(SlowmoToggler slowmo)
    {
        slowing = true;
        slowmo.Slowmo(true);
        BeginLook();
        yield return new WaitForSecondsRealtime(m_SlowmoRealSeconds);
        slowing = false;
        EndLook();
        if (slowmo.Exists())
            slowmo.Slowmo(false);
        else
            World!.Time.TimeScale = 1f;
    }

    private void BeginLook()
    {
        if (m_SlowmoLook is null || RenderList.Of(World!).MainCamera?.GetComponent<CustomSaturationOnRenderImage>() is not { } pass)
            return;
        lookedThrough = pass;
        lookBefore = pass.customSaturationMaterial;
        pass.customSaturationMaterial = m_SlowmoLook;
    }

    private void EndLook()
    {
        if (lookedThrough.Exists() && lookedThrough.customSaturationMaterial == m_SlowmoLook)
            lookedThrough.customSaturationMaterial = lookBefore;
        lookedThrough = null;
    }
}
