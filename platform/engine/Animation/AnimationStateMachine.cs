/*
 * Plays keyframed clips on scene objects through layered state machines driven by named
 * parameters. A controller holds the shared description, while each machine keeps its own
 * parameter values and one run per layer with the current state, time and weight. Callers set
 * parameters or call Play between frames; each Tick then enters pending states, takes at most one
 * transition per layer, advances time and calls the state's behaviours. Once all layers have moved
 * on, their clips are sampled and written to the bound objects in layer order. Assigning the
 * controller builds the runs, so it has to come before parameters are set.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>A float curve through keyframes, linear between them and held beyond the ends.</summary>
public sealed class AnimationCurve
{
    private readonly List<(float Time, float Value)> m_keys = [];

    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        // Evaluate relies on this ascending order. The sort is stable, so keys with equal times
        // keep the order in which they were passed, which lets two of them form a step.
        m_keys.AddRange(keys.OrderBy(k => k.Time));
    }

    public IReadOnlyList<(float Time, float Value)> Keys => m_keys;
    public float Length => m_keys.Count == 0 ? 0 : m_keys[^1].Time;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new((t0, v0), (t1, v1));
    public static AnimationCurve Constant(float value) => new((0, value));

    /// <summary>
    /// Finds the first key at or after t and blends from the key before it: keys (0, 0) and (2, 10)
    /// give 2.5 at t = 0.5. At the exact time of a step after the first key the earlier value is
    /// returned, and the later one applies just past it. A curve without keys gives 0.
    /// </summary>
    public float Evaluate(float t)
    {
        if (m_keys.Count == 0)
            return 0;
        if (t <= m_keys[0].Time)
            return m_keys[0].Value;
        for (var i = 1; i < m_keys.Count; i++)
        {
            var (t1, v1) = m_keys[i];
            if (t <= t1)
            {
                var (t0, v0) = m_keys[i - 1];
                return t1 == t0 ? v1 : v0 + ((v1 - v0) * ((t - t0) / (t1 - t0)));
            }
        }
        return m_keys[^1].Value;
    }
}

/// <summary>What a clip binding drives: a component of a transform vector, of an image or label colour, or the active flag.</summary>
public enum AnimatedProperty
{
    /// <summary>
    /// The order of these members matters: Apply picks the vector by range comparisons and the
    /// component by subtracting the X member, so each X, Y, Z run must stay contiguous and the
    /// groups in this sequence.
    /// </summary>
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    ColourR, ColourG, ColourB, ColourA,
    Active,
}

/// <summary>One animated value: the object at <see cref="Path"/> (child names from the machine's object, "" for itself).</summary>
public sealed record ClipBinding(string Path, AnimatedProperty Property, AnimationCurve Curve);

/// <summary>Keyframed values over time; a looping clip repeats, another holds its last frame.</summary>
public sealed class AnimationClip(string name, float length, bool loop, params ClipBinding[] bindings)
{
    public string Name { get; } = name;
    /// <summary>
    /// Set apart from the curves' own lengths: sampling time is wrapped or clamped to this value,
    /// so keys beyond it are not reached. A negative length becomes 0, which pins sampling to time
    /// 0.
    /// </summary>
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; } = loop;
    public IReadOnlyList<ClipBinding> Bindings { get; } = bindings;
}

/// <summary>Code attached to a state: entered, updated each frame while current, exited.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(AnimationStateMachine machine, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(AnimationStateMachine machine, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(AnimationStateMachine machine, AnimatorStateInfo state, int layer) { }
}

public sealed class AnimatorState(string name, AnimationClip? clip = null)
{
    public string Name { get; } = name;
    public AnimationClip? Clip { get; } = clip;
    public float Speed { get; init; } = 1f;

    /// <summary>A float parameter added to the normalised time (a loop's phase).</summary>
    public string? CycleOffsetParameter { get; init; }

    /// <summary>
    /// The list belongs to the state, so machines running the same controller share these
    /// instances. Data that differs between machines must be kept per machine, using the machine
    /// passed to each callback.
    /// </summary>
    public List<StateBehaviour> Behaviours { get; } = [];
}

public enum ConditionMode
{
    If = 0,
    IfNot = 1,
    Greater = 2,
    Less = 3,
}

/// <summary>A parameter test: a bool or trigger set (If) or not (IfNot), a float above or below a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A switch from a state (or from any state when <see cref="From"/> is null) when all conditions hold (and, with an exit time, once the normalised time reached it).</summary>
public sealed record AnimatorTransition(string? From, string To, params AnimatorCondition[] Conditions)
{
    /// <summary>
    /// Compared with a normalised time that is not wrapped by looping, so 2.5 means two and a half
    /// cycles, and any cycle offset counts towards it. A state without a clip, or with one of zero
    /// length, has only its normalised time of 0 to compare.
    /// </summary>
    public float? ExitTime { get; init; }
}

public sealed class AnimatorLayer(string name, string defaultState, float weight = 1f)
{
    public string Name { get; } = name;
    public string DefaultState { get; } = defaultState;
    /// <summary>
    /// Starting weight only: a machine copies it into its own run, and the first layer starts at 1
    /// whatever is given here.
    /// </summary>
    public float Weight { get; } = weight;
    public List<AnimatorState> States { get; } = [];
    public List<AnimatorTransition> Transitions { get; } = [];

    public AnimatorState? Find(string name)
    {
        // A loop, not a query: views look states up every frame.
        foreach (var state in States)
        {
            if (state.Name == name)
                return state;
        }
        return null;
    }
}

public enum AnimatorParameterType
{
    Float = 0,
    Bool = 1,
    Trigger = 2,
    Int = 3,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0);

/// <summary>Parameters and layers of states, shared by every machine that runs it.</summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;
    public List<AnimatorParameter> Parameters { get; } = [];
    public List<AnimatorLayer> Layers { get; } = [];
}

/// <summary>The current state of a layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length);

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object, after the tweens and before LateUpdate: takes the
/// first transition whose conditions hold (triggers are consumed by the transition that uses them), advances the
/// state's time and poses the bound objects; layers above the first blend in by weight.
/// Transitions are instant. Unless <see cref="KeepStateOnDisable"/> is set, disabling resets states and parameters.
/// </summary>
public sealed class AnimationStateMachine : SceneBehaviour, IFrameSystem
{
    /// <summary>
    /// All parameter kinds are stored as floats: bools and triggers as 0 or 1, integers converted,
    /// so integers beyond about 16.7 million lose exactness.
    /// </summary>
    private readonly Dictionary<string, float> m_values = [];
    private readonly Dictionary<string, AnimatorParameterType> m_types = [];
    private LayerRun[] m_layers = [];
    private AnimatorController? m_controller;

    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public AnimatorState? State;
        public float Time;
        public float Weight;
        /// <summary>
        /// False from a reset until the state's enter callbacks are due. It delays them to the next
        /// Tick and keeps Enter from sending an exit to a state that was never entered.
        /// </summary>
        public bool Entered;
    }

    public bool KeepStateOnDisable { get; set; }
    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => m_controller;
        set
        {
            m_controller = value;
            // Runs even when the same controller is assigned again, dropping parameter values,
            // weights and current states without calling OnStateExit.
            Reset();
        }
    }

    public bool HasController => m_controller is not null;

    FramePhase IFrameSystem.Phase => FramePhase.Animation;

    public void SetBool(string name, bool value) => SetValue(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public bool GetBool(string name) => m_values.GetValueOrDefault(name) != 0;
    public void SetFloat(string name, float value) => SetValue(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => m_values.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => SetValue(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)m_values.GetValueOrDefault(name);
    public void SetTrigger(string name) => SetValue(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetValue(name, 0, AnimatorParameterType.Trigger);

    private void SetValue(string name, float value, AnimatorParameterType type)
    {
        if (!m_types.TryGetValue(name, out var known))
        {
            if (m_controller is not null)
                Log.Warning($"{Name}: the animation controller {m_controller.Name} has no parameter {name}");
            return;
        }
        // Types must match, except that SetTrigger and ResetTrigger also work on a bool. Such a
        // bool stays set after a transition, because only parameters declared as triggers are
        // consumed.
        if (known != type && !(known is AnimatorParameterType.Bool && type is AnimatorParameterType.Trigger))
        {
            Log.Warning($"{Name}: parameter {name} is a {known}, not a {type}");
            return;
        }
        m_values[name] = value;
    }

    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < m_layers.Length; i++)
        {
            if (m_layers[i].Layer.Name == name)
                return i;
        }
        return -1;
    }
    public float GetLayerWeight(int layer) => m_layers[layer].Weight;

    public void SetLayerWeight(int layer, float weight)
    {
        // The first layer's weight cannot be changed, and an index out of range, such as the -1 of
        // a failed GetLayerIndex, is ignored.
        if (layer > 0 && layer < m_layers.Length)
            m_layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    /// <summary>Switches a layer to a state now, at a normalised time.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        if (layer < 0 || layer >= m_layers.Length)
            return;
        var run = m_layers[layer];
        var target = run.Layer.Find(state);
        if (target is null)
        {
            Log.Warning($"{Name}: layer {run.Layer.Name} has no state {state}");
            return;
        }
        // Converts cycles to seconds: 0.25 on a 2 s clip starts at 0.5 s, and a state without a
        // clip starts at 0. Playing the current state again restarts it, with exit and enter
        // callbacks if it had been entered.
        Enter(run, layer, target, normalizedTime * (target.Clip?.Length ?? 0));
    }

    public bool IsInState(string state, int layer = 0) =>
        layer >= 0 && layer < m_layers.Length && m_layers[layer].State?.Name == state;

    public AnimatorStateInfo GetCurrentState(int layer = 0)
    {
        var run = m_layers[layer];
        var length = run.State?.Clip?.Length ?? 0;
        // Time keeps growing while a clip loops, so 3 s into a 2 s clip reads 1.5; the whole part
        // counts finished cycles. The length test avoids dividing by zero.
        return new AnimatorStateInfo(run.State?.Name ?? "", length > 0 ? (run.Time / length) + Offset(run.State) : 0, length);
    }

    /// <summary>Always false: transitions are instant.</summary>
    public bool IsInTransition(int layer) => false;

    protected override void OnDisable()
    {
        if (!KeepStateOnDisable)
            Reset();
    }

    private void Reset()
    {
        m_values.Clear();
        m_types.Clear();
        if (m_controller is null)
        {
            m_layers = [];
            return;
        }
        foreach (var p in m_controller.Parameters)
        {
            m_types[p.Name] = p.Type;
            // Triggers start cleared whatever their declared default, so a reset cannot fire a
            // transition through one.
            m_values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0 : p.Default;
        }
        // The layer list is copied here, so layers added to the controller later appear only after
        // another reset. An unknown default state leaves the layer idle until Play gives it one.
        m_layers = [.. m_controller.Layers.Select((l, i) => new LayerRun
        {
            Layer = l,
            State = l.Find(l.DefaultState),
            Weight = i == 0 ? 1 : l.Weight,
        })];
    }

    void IFrameSystem.Tick(World world)
    {
        var dt = world.Time.DeltaTime * Speed;
        for (var i = 0; i < m_layers.Length; i++)
        {
            var run = m_layers[i];
            if (run.State is null)
                continue;
            if (!run.Entered)
                Enter(run, i, run.State, 0);
            // Tested before time advances, so an exit time passed during this frame takes effect
            // on the next. A state entered here still receives this frame's step, at its own
            // speed.
            TakeTransition(run, i);
            run.Time += dt * (run.State?.Speed ?? 1);
            // Iterates over a copy so that a behaviour may change the list from inside its
            // callback.
            if (run.State is { } state)
                foreach (var b in state.Behaviours.ToArray())
                    b.OnStateUpdate(this, GetCurrentState(i), i);
        }
        Pose();
    }

    private void TakeTransition(LayerRun run, int layer)
    {
        foreach (var t in run.Layer.Transitions)
        {
            if (t.From is not null && t.From != run.State?.Name)
                continue;
            // Without this, an unconditional any-state transition would re-enter its own target
            // every frame. One with conditions may re-enter the current state, which restarts it.
            if (t.From is null && t.To == run.State?.Name && t.Conditions.Length == 0)
                continue;
            if (t.ExitTime is { } exit && GetCurrentState(layer).NormalizedTime < exit)
                continue;
            if (!t.Conditions.All(Holds))
                continue;
            // Parameters are shared by all layers, so a trigger spent here is already clear when
            // higher layers are checked in the same frame.
            foreach (var c in t.Conditions)
                if (m_types.GetValueOrDefault(c.Parameter) == AnimatorParameterType.Trigger)
                    m_values[c.Parameter] = 0;
            if (run.Layer.Find(t.To) is { } target)
                Enter(run, layer, target, 0);
            // List order is priority: the first match ends the search.
            return;
        }
    }

    private bool Holds(AnimatorCondition c)
    {
        // An undeclared parameter reads as 0, so IfNot holds for it. Greater and Less are strict:
        // a value equal to the threshold satisfies neither.
        var v = m_values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            _ => false,
        };
    }

    private void Enter(LayerRun run, int layer, AnimatorState state, float time)
    {
        // Exit callbacks run before the run is changed, so they still see the old state and its
        // time; enter callbacks below see the new one.
        if (run.Entered && run.State is { } old)
            foreach (var b in old.Behaviours.ToArray())
                b.OnStateExit(this, GetCurrentState(layer), layer);
        run.State = state;
        run.Time = time;
        run.Entered = true;
        foreach (var b in state.Behaviours.ToArray())
            b.OnStateEnter(this, GetCurrentState(layer), layer);
    }

    private float Offset(AnimatorState? state) =>
        state?.CycleOffsetParameter is { } p ? m_values.GetValueOrDefault(p) : 0;

    private void Pose()
    {
        // Lower layers must be written first, since each higher one blends over the values they
        // leave on the objects.
        foreach (var run in m_layers)
        {
            if (run.State?.Clip is not { } clip || run.Weight <= 0)
                continue;
            var time = clip.Length <= 0 ? 0 : run.Time + (Offset(run.State) * clip.Length);
            if (clip.Loop && clip.Length > 0)
                time = ((time % clip.Length) + clip.Length) % clip.Length;
            else
                time = Math.Clamp(time, 0, clip.Length);
            foreach (var binding in clip.Bindings)
            {
                var target = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
                if (target is null)
                    continue;
                Apply(target, binding.Property, binding.Curve.Evaluate(time), run.Weight);
            }
        }
    }

    /// <summary>
    /// Blends from the value now on the object towards the sampled one. At weight 0.5 over a value
    /// of 0, a sample of 10 gives 5; if nothing rewrites the property in between, the next frame
    /// gives 7.5.
    /// </summary>
    private static void Apply(SceneTransform t, AnimatedProperty property, float value, float weight)
    {
        static float Mix(float a, float b, float w) => a + ((b - a) * w);
        switch (property)
        {
            case <= AnimatedProperty.LocalPositionZ:
                t.LocalPosition = With(t.LocalPosition, property - AnimatedProperty.LocalPositionX, value, weight);
                break;
            case <= AnimatedProperty.LocalEulerZ:
                t.LocalEulerAngles = With(t.LocalEulerAngles, property - AnimatedProperty.LocalEulerX, value, weight);
                break;
            case <= AnimatedProperty.LocalScaleZ:
                t.LocalScale = With(t.LocalScale, property - AnimatedProperty.LocalScaleX, value, weight);
                break;
            case <= AnimatedProperty.ColourA:
                if (t.Object.GetComponent<UiGraphic>() is { } g)
                {
                    var c = g.Colour;
                    g.Colour = property switch
                    {
                        AnimatedProperty.ColourR => c with { R = Mix(c.R, value, weight) },
                        AnimatedProperty.ColourG => c with { G = Mix(c.G, value, weight) },
                        AnimatedProperty.ColourB => c with { B = Mix(c.B, value, weight) },
                        _ => c with { A = Mix(c.A, value, weight) },
                    };
                }
                break;
            case AnimatedProperty.Active:
                // An on/off flag cannot be mixed, so a layer decides it only from half weight
                // upwards and otherwise leaves it alone.
                if (weight >= 0.5f)
                    t.Object.SetActive(value >= 0.5f);
                break;
        }
    }

    /// <summary>
    /// Changes one component and keeps the other two. Angles are mixed as plain numbers, not along
    /// the shorter arc: 350 towards 10 at half weight gives 180.
    /// </summary>
    private static Vector3 With(Vector3 v, int index, float value, float weight)
    {
        var current = index == 0 ? v.X : index == 1 ? v.Y : v.Z;
        var mixed = current + ((value - current) * weight);
        return index == 0 ? v with { X = mixed } : index == 1 ? v with { Y = mixed } : v with { Z = mixed };
    }
}
