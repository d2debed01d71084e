using Kestle.Engine.Cameras;

namespace Kestle.Game;

/// <summary>
/// A map from view type to virtual camera that a content file can fill: its <c>_entries</c> list holds
/// <c>{"type": "InitialView", "vcam": {"ref": "Path"}}</c> items. Entries keep their order, which makes
/// "the first key" meaningful; setting a type that is present replaces its camera in place. The views
/// are few, so a short list scan beats a hash map and allocates nothing.
/// </summary>
public sealed class VCAMDictionary
{
    /// <summary>One type and its camera.</summary>
    public sealed class Entry
    {
        public CameraManager.VCAMType type;
        public VirtualCamera? vcam;
    }

    private List<Entry> _entries = [];

    public int Count => _entries.Count;

    /// <summary>The entries in order (entries loaded from content may hold a missing camera).</summary>
    public IReadOnlyList<Entry> Entries => _entries;

    public bool TryGetValue(CameraManager.VCAMType type, out VirtualCamera? vcam)
    {
        foreach (var e in _entries)
        {
            if (e != null && e.type == type)
            {
                vcam = e.vcam;
                return true;
            }
        }
        vcam = null;
        return false;
    }

    public bool ContainsKey(CameraManager.VCAMType type) => TryGetValue(type, out _);

    /// <summary>Registers <paramref name="vcam"/> under <paramref name="type"/>, replacing any camera there.</summary>
    public void Set(CameraManager.VCAMType type, VirtualCamera vcam)
    {
        foreach (var e in _entries)
        {
            if (e != null && e.type == type)
            {
                e.vcam = vcam;
                return;
            }
        }
        _entries.Add(new Entry { type = type, vcam = vcam });
    }

    public bool Remove(CameraManager.VCAMType type)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i] != null && _entries[i].type == type)
            {
                _entries.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    /// <summary>The first type whose camera is <paramref name="vcam"/>.</summary>
    public bool TryGetKey(VirtualCamera vcam, out CameraManager.VCAMType type)
    {
        foreach (var e in _entries)
        {
            if (e != null && e.vcam == vcam)
            {
                type = e.type;
                return true;
            }
        }
        type = CameraManager.VCAMType.DefaultView;
        return false;
    }

    /// <summary>
    /// Drops entries with no camera and later repeats of a type (content mistakes), telling
    /// <paramref name="report"/> about each; the first entry of a type is the one that counts.
    /// </summary>
    public void Tidy(Action<Entry?, string> report)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            string? problem = e?.vcam == null ? "has no camera" : IndexOf(e.type) < i ? "repeats a type listed before" : null;
            if (problem != null)
            {
                report(e, problem);
                _entries.RemoveAt(i--);
            }
        }
    }

    private int IndexOf(CameraManager.VCAMType type)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i] != null && _entries[i].type == type)
            {
                return i;
            }
        }
        return -1;
    }
}
