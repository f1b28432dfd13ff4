using Corral.Engine;
using Corral.Engine.Rendering;

namespace Corral.Game.Balls;

/// <summary>The face of one ball state.</summary>
[Serializable]
public struct EmojiInfo
{
    public EmojiState State;

    /// <summary>Which drawing the face shows; the loader draws <see cref="Icon"/> from it.</summary>
    public EmojiFace Face;

    /// <summary>The face picture, or none.</summary>
    [NonSerialized] public Sprite? Icon;

    public EmojiInfo(EmojiState state, Sprite? icon)
    {
        State = state;
        Face = EmojiFace.None;
        Icon = icon;
    }
}

/// <summary>Faces by ball state.</summary>
public class EmojiConfigSO : DataAsset
{
    [SerializeField] private List<EmojiInfo> m_EmojiInfoList = new();

    public EmojiConfigSO()
    {
    }

    public EmojiConfigSO(IEnumerable<EmojiInfo> infos)
    {
        m_EmojiInfoList = infos.ToList();
    }

    public IReadOnlyList<EmojiInfo> EmojiInfoList => m_EmojiInfoList;

    /// <summary>The first entry (the empty record when the list is empty).</summary>
    public EmojiInfo GetDefault() => m_EmojiInfoList.Count > 0 ? m_EmojiInfoList[0] : default;

    /// <summary>The entry at <paramref name="index"/> clamped into the list.</summary>
    public EmojiInfo GetEmojiInfo(int index) =>
        m_EmojiInfoList.Count > 0 ? m_EmojiInfoList[Math.Clamp(index, 0, m_EmojiInfoList.Count - 1)] : default;

    /// <summary>The first entry for <paramref name="state"/>, or the empty record (<see cref="EmojiState.Idle"/>, no picture).</summary>
    public EmojiInfo FindEmojiInfo(EmojiState state)
    {
        foreach (var info in m_EmojiInfoList)
        {
            if (info.State == state)
                return info;
        }
        return default;
    }

    protected override void OnLoaded()
    {
        if (m_EmojiInfoList.Count == 0)
            Corral.Engine.Logging.Logger.Shared.Warning($"Emoji configuration '{Name}' has no faces (m_EmojiInfoList is empty); balls show none.");
        for (int i = 0; i < m_EmojiInfoList.Count; i++)
        {
            var info = m_EmojiInfoList[i];
            info.Icon ??= EmojiFaces.Get(info.Face);
            m_EmojiInfoList[i] = info;
        }
    }
}
