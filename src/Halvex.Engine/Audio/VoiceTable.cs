namespace Halvex.Engine;

/// <summary>One sound being played: what, how loud, how fast, and how far it has got.</summary>
public sealed class Voice
{
    public int Id { get; internal set; }
    public AudioClip Clip { get; internal set; } = null!;
    public float Volume { get; private set; }
    public float Pitch { get; private set; }
    public bool Loop { get; private set; }
    public int Priority { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }
    /// <summary>When it started, counted in plays (older voices have smaller numbers).</summary>
    internal long Order;

    internal void SetVolume(float volume) => Volume = Mathf.Clamp01(float.IsNaN(volume) ? 0 : volume);
    // A pitch of 0 would never end; keep it audible and finite.
    internal void SetPitch(float pitch) => Pitch = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, VoiceTable.MinPitch, VoiceTable.MaxPitch);
    internal void SetLoop(bool loop) => Loop = loop;
}

/// <summary>
/// The book-keeping both audio outputs share: voice numbers, the voice limit with its priority rule,
/// pause, and each voice's time, advanced by real time × pitch. Playing and ending voices allocate
/// nothing once the pool has grown to the limit.
/// </summary>
public sealed class VoiceTable
{
    public const int DefaultLimit = 24;
    public const float MinPitch = 0.05f;
    public const float MaxPitch = 4f;

    private readonly List<Voice> _active = new();
    private readonly Stack<Voice> _free = new();
    private int _nextId;
    private long _nextOrder;

    public VoiceTable(int limit = DefaultLimit)
    {
        if (limit <= 0) throw new ArgumentOutOfRangeException(nameof(limit), "At least one voice is needed.");
        Limit = limit;
    }

    public int Limit { get; }
    public IReadOnlyList<Voice> Active => _active;

    /// <summary>
    /// Starts a voice. When the table is full, the least important (highest number), oldest voice is
    /// pushed out and its number returned in <paramref name="evictedId"/> (else 0) — unless the new one
    /// matters less, in which case nothing starts and null is returned.
    /// </summary>
    public Voice? Start(AudioClip clip, float volume, float pitch, bool loop, int priority, out int evictedId)
    {
        evictedId = 0;
        priority = Math.Clamp(priority, 0, 256);
        if (_active.Count >= Limit)
        {
            var victim = LeastImportant();
            if (priority > victim.Priority) return null;
            evictedId = victim.Id;
            RemoveAt(_active.IndexOf(victim));
        }
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Id = NextId();
        v.Clip = clip;
        v.SetVolume(volume);
        v.SetPitch(pitch);
        v.SetLoop(loop);
        v.Priority = priority;
        v.Paused = false;
        v.Time = 0;
        v.Order = ++_nextOrder;
        _active.Add(v);
        return v;
    }

    public Voice? Find(int id)
    {
        if (id <= 0) return null;
        foreach (var v in _active)
            if (v.Id == id) return v;
        return null;
    }

    /// <summary>Ends a voice; false when it was already gone.</summary>
    public bool Remove(int id)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            if (_active[i].Id != id) continue;
            RemoveAt(i);
            return true;
        }
        return false;
    }

    public void SetPaused(int id, bool paused)
    {
        if (Find(id) is { } v) v.Paused = paused;
    }

    /// <summary>Changes a playing voice's volume (clamped to 0..1); the voice, or null when it is gone.</summary>
    public Voice? SetVolume(int id, float volume)
    {
        var v = Find(id);
        v?.SetVolume(volume);
        return v;
    }

    /// <summary>Changes a playing voice's pitch (held within the audible range); the voice, or null when it is gone.</summary>
    public Voice? SetPitch(int id, float pitch)
    {
        var v = Find(id);
        v?.SetPitch(pitch);
        return v;
    }

    public void SetLoop(int id, bool loop) => Find(id)?.SetLoop(loop);

    /// <summary>
    /// Moves every playing voice on by <paramref name="realDeltaTime"/> × its pitch. Looping voices wrap;
    /// the others end when they pass the clip's length and are handed to <paramref name="ended"/> first.
    /// </summary>
    public void Advance(float realDeltaTime, Action<Voice>? ended)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            if (v.Paused) continue;
            v.Time += realDeltaTime * v.Pitch;
            var length = v.Clip.Length;
            if (v.Time < length) continue;
            if (v.Loop && length > 0)
            {
                v.Time %= length;
                continue;
            }
            ended?.Invoke(v);
            RemoveAt(i);
        }
    }

    private Voice LeastImportant()
    {
        var victim = _active[0];
        foreach (var v in _active)
            if (v.Priority > victim.Priority || (v.Priority == victim.Priority && v.Order < victim.Order)) victim = v;
        return victim;
    }

    private void RemoveAt(int index)
    {
        var v = _active[index];
        _active.RemoveAt(index);
        _free.Push(v);
    }

    private int NextId()
    {
        _nextId = _nextId == int.MaxValue ? 1 : _nextId + 1;
        return _nextId;
    }
}
