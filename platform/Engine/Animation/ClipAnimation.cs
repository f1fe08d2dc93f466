namespace Engine.Animation;

/// <summary>
/// Plays clips on its object and the objects below it. Clips are addressed by name; one plays at a time,
/// except while a cross-fade blends the incoming clip with the ones fading out. The pose is written in the
/// late phase of each frame, on the scaled frame time.
/// </summary>
public sealed class ClipAnimation : Component
{
    private readonly List<ClipState> _states = new();
    private readonly Dictionary<string, ClipState> _byName = new(StringComparer.Ordinal);
    private readonly List<ClipChannel> _channels = new();

    /// <summary>Keys of the clips to load when the component is created (see <see cref="PlayerClips"/>).</summary>
    public string[] Clips = [];

    /// <summary>Name of a clip to play from the first frame; empty for none.</summary>
    public string DefaultClip = "";

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public ClipState? this[string name] => name != null && _byName.TryGetValue(name, out var state) ? state : null;

    /// <summary>Every clip state, in the order the clips were added.</summary>
    public IReadOnlyList<ClipState> States => _states;

    /// <summary>True while any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].Enabled) return true;
            return false;
        }
    }

    /// <summary>True while the clip named <paramref name="name"/> plays.</summary>
    public bool IsPlayingClip(string name) => this[name]?.Enabled == true;

    /// <summary>Adds a clip under <paramref name="name"/> (default: the clip's own name), replacing one of that name.</summary>
    public ClipState AddClip(Clip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var state = new ClipState(name, clip);
        if (_byName.TryGetValue(name, out var old))
            _states[_states.IndexOf(old)] = state;
        else
            _states.Add(state);
        _byName[name] = state;
        return state;
    }

    /// <summary>Plays the clip at full weight and stops the others. A clip already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        var target = Lookup(name, "play");
        if (target == null) return false;
        for (int i = 0; i < _states.Count; i++)
            if (_states[i] != target) _states[i].Stop();
        target.StartFrom(1f);
        target.CancelFade();
        target.Weight = 1f;
        return true;
    }

    /// <summary>
    /// Fades the clip in over <paramref name="fadeLength"/> seconds while every other playing clip fades out;
    /// weights move linearly. A clip not playing starts from its beginning. A length of 0 or less plays at once.
    /// </summary>
    public bool CrossFade(string name, float fadeLength)
    {
        if (!(fadeLength > 0f)) return Play(name);
        var target = Lookup(name, "cross-fade to");
        if (target == null) return false;
        for (int i = 0; i < _states.Count; i++)
        {
            var state = _states[i];
            if (state != target && state.Enabled) state.FadeTo(0f, fadeLength);
        }
        target.StartFrom(0f);
        target.FadeTo(1f, fadeLength);
        return true;
    }

    /// <summary>Sets the clip's time back to its beginning; it keeps playing or not as before.</summary>
    public bool Rewind(string name)
    {
        var state = Lookup(name, "rewind");
        if (state == null) return false;
        state.Time = 0f;
        return true;
    }

    /// <summary>Stops the clip named <paramref name="name"/>; its time returns to 0.</summary>
    public bool Stop(string name)
    {
        var state = Lookup(name, "stop");
        if (state == null) return false;
        state.Stop();
        return true;
    }

    /// <summary>Stops every clip; their times return to 0. The pose stays as last written.</summary>
    public void StopAll()
    {
        for (int i = 0; i < _states.Count; i++) _states[i].Stop();
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < Clips.Length; i++)
        {
            var clip = Player.Clips.Load(Clips[i]);
            if (clip != null) AddClip(clip);
        }
    }

    protected override void OnFirstFrame()
    {
        if (!string.IsNullOrEmpty(DefaultClip)) Play(DefaultClip);
    }

    protected override void OnLateUpdate() => Evaluate(Player.Clock.DeltaTime);

    /// <summary>Advances every playing clip by <paramref name="deltaTime"/> seconds and writes the blended pose.</summary>
    internal void Evaluate(float deltaTime)
    {
        var states = _states;
        var channels = _channels;
        for (int i = 0; i < channels.Count; i++) channels[i].Clear();

        for (int i = 0; i < states.Count; i++)
        {
            var state = states[i];
            if (!state.Advance(deltaTime)) continue;
            var bindings = state.Bindings ??= Bind(state.Clip);
            float weight = state.Weight;
            float time = state.SampleTime;
            for (int b = 0; b < bindings.Length; b++)
                bindings[b].Channel.Add(bindings[b].Track.Sample(time), weight);
        }

        for (int i = 0; i < channels.Count; i++) channels[i].Apply();

        for (int i = 0; i < states.Count; i++)
            if (states[i].EndsAfterSample) states[i].Stop();
    }

    private ClipBinding[] Bind(Clip clip)
    {
        var tracks = clip.Tracks;
        var bindings = new List<ClipBinding>(tracks.Count);
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = track.Path.Length == 0 ? Owner : Owner.FindChild(track.Path);
            if (target == null)
            {
                Player.Log.Warning("clip '" + clip.Name + "' animates '" + track.Path + "', which is not below '" + Owner.Name + "'", Owner);
                continue;
            }
            var channel = FindChannel(target, track.Property);
            if (channel == null)
            {
                channel = ClipChannel.Create(target, track.Property);
                if (channel == null)
                {
                    Player.Log.Warning("clip '" + clip.Name + "' animates the " + track.Property.ToString().ToLowerInvariant()
                        + " of '" + target.Name + "', which has nothing to show it", Owner);
                    continue;
                }
                channel.Clear();
                _channels.Add(channel);
            }
            bindings.Add(new ClipBinding(track, channel));
        }
        return bindings.ToArray();
    }

    private ClipChannel? FindChannel(SceneObject target, ClipProperty property)
    {
        for (int i = 0; i < _channels.Count; i++)
        {
            var channel = _channels[i];
            if (channel.Target == target && channel.Property == property) return channel;
        }
        return null;
    }

    private ClipState? Lookup(string name, string action)
    {
        var state = this[name];
        if (state == null)
            Player.Log.Warning("cannot " + action + " clip '" + name + "': '" + (Owner?.Name ?? "") + "' has no clip of that name", Owner);
        return state;
    }
}
