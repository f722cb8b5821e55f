using System.Collections.Concurrent;
using System.Reflection;

namespace Pinecone.Engine;

/// <summary>The lifecycle hooks a component type can override; one bit each.</summary>
[Flags]
internal enum Hooks
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Disabled = 1 << 2,
    FirstFrame = 1 << 3,
    Update = 1 << 4,
    AfterAnimation = 1 << 5,
    LateUpdate = 1 << 6,
    Gui = 1 << 7,
    BeforeCameraRender = 1 << 8,
    AfterCameraRender = 1 << 9,
    FocusChanged = 1 << 10,
    PauseChanged = 1 << 11,
    Destroyed = 1 << 12,
    ApplicationQuitting = 1 << 13,

    /// <summary>The hooks called from a per-frame list (a component joins these after its first frame).</summary>
    PerFrame = Update | AfterAnimation | LateUpdate | Gui | BeforeCameraRender | AfterCameraRender,
}

/// <summary>
/// What the engine needs to know about a component type: which hooks it overrides and its execution order.
/// Worked out once per type by reflection; the cache holds immutable facts, so worlds may share it.
/// </summary>
internal sealed class ComponentType
{
    private static readonly ConcurrentDictionary<Type, ComponentType> Cache = new();

    private static readonly (string Method, Hooks Hook)[] HookMethods =
    [
        ("OnCreated", Hooks.Created),
        ("OnEnabled", Hooks.Enabled),
        ("OnDisabled", Hooks.Disabled),
        ("OnFirstFrame", Hooks.FirstFrame),
        ("OnUpdate", Hooks.Update),
        ("OnAfterAnimation", Hooks.AfterAnimation),
        ("OnLateUpdate", Hooks.LateUpdate),
        ("OnGui", Hooks.Gui),
        ("OnBeforeCameraRender", Hooks.BeforeCameraRender),
        ("OnAfterCameraRender", Hooks.AfterCameraRender),
        ("OnFocusChanged", Hooks.FocusChanged),
        ("OnPauseChanged", Hooks.PauseChanged),
        ("OnDestroyed", Hooks.Destroyed),
        ("OnApplicationQuitting", Hooks.ApplicationQuitting),
    ];

    public Type Type { get; }
    public Hooks Overrides { get; }
    public int Order { get; }

    /// <summary>Instance fields declared below <see cref="Component"/>, copied when a tree is cloned.</summary>
    public FieldInfo[] CopiedFields { get; }

    private ComponentType(Type type)
    {
        Type = type;
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;

        var overrides = Hooks.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(flags))
        {
            if (method.DeclaringType == typeof(Component)) continue;
            var definition = method.GetBaseDefinition();
            if (definition.DeclaringType != typeof(Component)) continue;
            foreach (var (name, hook) in HookMethods)
                if (definition.Name == name) overrides |= hook;
        }
        Overrides = overrides;

        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            fields.AddRange(t.GetFields(flags | BindingFlags.DeclaredOnly).Where(f => !f.IsDefined(typeof(NonSerializedAttribute), false)));
        CopiedFields = fields.ToArray();
    }

    public static ComponentType Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentType(t));

    public bool Has(Hooks hook) => (Overrides & hook) != 0;
}
