using System.Numerics;

namespace Quellmoor.Engine.Rendering;

/// <summary>One layer of a character figure: a sprite hung at a joint of its parent part.</summary>
public sealed class FigurePart
{
    public FigurePart(string name, Sprite sprite, Vector2 joint, string? parent = null, int order = 0)
    {
        Name = name;
        Sprite = sprite;
        Joint = joint;
        Parent = parent;
        Order = order;
    }

    public string Name { get; }
    public Sprite Sprite { get; set; }
    /// <summary>Where the part hangs, in its parent's space (or the figure's for a root part).</summary>
    public Vector2 Joint { get; }
    public string? Parent { get; }
    /// <summary>Drawing order; higher draws on top.</summary>
    public int Order { get; }
    public Color Tint { get; set; } = Color.White;
}

/// <summary>The pose of every part at one moment: a rotation in degrees, an offset and a scale.</summary>
public sealed class Pose
{
    private readonly Dictionary<string, PartPose> _parts = new();

    public PartPose this[string part]
    {
        get => _parts.TryGetValue(part, out var p) ? p : PartPose.Rest;
        set => _parts[part] = value;
    }

    public void Clear() => _parts.Clear();
}

public readonly record struct PartPose(float Rotation, Vector2 Offset, float Scale = 1f, float Alpha = 1f)
{
    public static readonly PartPose Rest = new(0, Vector2.Zero);
}

/// <summary>A named animation state: poses the figure at a time since the state began.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, Action<Pose, float> sample, string? next = null)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Sample = sample;
        Next = next;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>Pose for a time in seconds (0..Length).</summary>
    public Action<Pose, float> Sample { get; }
    /// <summary>The state that follows when a clip that does not loop ends; null holds its last pose.</summary>
    public string? Next { get; }
}

/// <summary>Plays the named states of a figure.</summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, AnimationClip> _states = new();

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float Speed { get; set; } = 1f;
    public Pose Pose { get; } = new();
    public int PlayCount { get; private set; }
    // Whether the pose holds a sample, so a recycled copy's pose is what its recipe left.
    private bool _posed;

    // The states are the recipe's; the pose follows the state and time put back.
    protected internal override void OnRecycle()
    {
        Pose.Clear();
        if (_posed) Sample();
    }

    public Animator AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        CurrentState ??= clip.Name;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Plays a state from its start; a layer argument is accepted for callers that name one.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state, out var clip)) return;
        CurrentState = state;
        StateTime = normalizedTime * clip.Length;
        PlayCount++;
        Sample();
    }

    protected internal override void Update()
    {
        if (CurrentState == null) return;
        var clip = _states[CurrentState];
        StateTime += Time.deltaTime * Speed;
        if (StateTime >= clip.Length)
        {
            if (clip.Loop)
            {
                StateTime = clip.Length > 0 ? StateTime % clip.Length : 0;
            }
            else if (clip.Next != null && _states.ContainsKey(clip.Next))
            {
                CurrentState = clip.Next;
                StateTime = 0;
            }
            else
            {
                StateTime = clip.Length;
            }
        }
        Sample();
    }

    private void Sample()
    {
        _posed = true;
        Pose.Clear();
        if (CurrentState != null) _states[CurrentState].Sample(Pose, StateTime);
    }
}

/// <summary>A layered character: parts drawn in order, each posed by the animator on the same object.</summary>
public sealed class Figure : Component, IWorldRenderable
{
    private readonly List<FigurePart> _parts = new();
    private FigurePart[]? _drawOrder;
    private readonly Dictionary<string, Matrix3x2> _partMatrix = new();

    public Vector2 Size { get; set; } = new(2, 3);
    public int SortingOrder { get; set; }
    public bool Enabled { get; set; } = true;
    public bool IsDrawn => Enabled && _parts.Count > 0;
    public Color Tint { get; set; } = Color.White;
    public IReadOnlyList<FigurePart> Parts => _parts;

    public Figure Add(FigurePart part)
    {
        _parts.Add(part);
        _drawOrder = null;
        return this;
    }

    public FigurePart? Part(string name) => _parts.Find(p => p.Name == name);

    public Animator? Animator => GameObject.GetComponent<Animator>();

    // The parts are the recipe's; the matrices are worked out anew each drawing.
    protected internal override void OnRecycle() => _partMatrix.Clear();

    public (Vector2 Min, Vector2 Max) WorldBounds => RenderMath.Bounds(Transform, Size);

    public void Render(IDraw draw, Matrix3x2 worldToCanvas)
    {
        _drawOrder ??= _parts.OrderBy(p => p.Order).ToArray();
        var pose = Animator?.Pose;
        var root = RenderMath.ObjectMatrix(Transform) * worldToCanvas;
        _partMatrix.Clear();
        foreach (var part in _parts)
        {
            Resolve(part);
        }
        foreach (var part in _drawOrder)
        {
            var pp = pose?[part.Name] ?? PartPose.Rest;
            if (pp.Alpha <= 0) continue;
            draw.Transform = _partMatrix[part.Name];
            var tint = part.Tint.Multiply(Tint);
            part.Sprite.Draw(draw, pp.Alpha < 1 ? tint.WithAlpha(tint.Af * pp.Alpha) : tint);
        }

        Matrix3x2 Resolve(FigurePart part)
        {
            if (_partMatrix.TryGetValue(part.Name, out var m)) return m;
            var parentMatrix = part.Parent != null && Part(part.Parent) is { } parent ? Resolve(parent) : root;
            var pp = pose?[part.Name] ?? PartPose.Rest;
            m = Matrix3x2.CreateScale(pp.Scale)
                * Matrix3x2.CreateRotation(pp.Rotation * MathF.PI / 180f)
                * Matrix3x2.CreateTranslation(part.Joint + pp.Offset)
                * parentMatrix;
            _partMatrix[part.Name] = m;
            return m;
        }
    }
}
