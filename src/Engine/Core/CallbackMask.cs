/*
 * Works out by reflection which of Component's virtual callbacks a type overrides and packs the
 * answer into one flag value. For looks the type up in a shared cache, and only a miss runs
 * Compute, which tests the callbacks one by one. A new callback needs both a flag and a Check line
 * here, or its overrides leave no trace in the mask.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Bonkaroo.Engine;

/// <summary>Which lifecycle callbacks a component type overrides; found once per type by reflection.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    FixedUpdate = 1 << 3,
    Update = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    Collision = 1 << 8,
    Trigger = 1 << 9,
    JointBreak = 1 << 10,
    Application = 1 << 11,
    LookAt = 1 << 12,
}

internal static class CallbackMasks
{
    /// <summary>
    /// Threads that miss on the same type together may both run Compute; the results are equal, so
    /// whichever is stored will do.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        void Check(string name, CallbackMask bit)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // GetMethods also returns inherited methods, so an override in an intermediate
                // base class counts. Tracing back to Component rules out overloads and "new"
                // methods that merely share the name; the last test rules out Component's own
                // empty body.
                if (m.Name == name && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)
                    && m.DeclaringType != typeof(Component))
                {
                    mask |= bit;
                    return;
                }
            }
        }
        Check(nameof(Component.Awake), CallbackMask.Awake);
        Check(nameof(Component.OnEnable), CallbackMask.OnEnable);
        Check(nameof(Component.Start), CallbackMask.Start);
        Check(nameof(Component.FixedUpdate), CallbackMask.FixedUpdate);
        Check(nameof(Component.Update), CallbackMask.Update);
        Check(nameof(Component.LateUpdate), CallbackMask.LateUpdate);
        Check(nameof(Component.OnDisable), CallbackMask.OnDisable);
        Check(nameof(Component.OnDestroy), CallbackMask.OnDestroy);
        // Enter, Stay and Exit share one bit, so it says at least one is overridden, not which.
        Check(nameof(Component.OnCollisionEnter), CallbackMask.Collision);
        Check(nameof(Component.OnCollisionStay), CallbackMask.Collision);
        Check(nameof(Component.OnCollisionExit), CallbackMask.Collision);
        Check(nameof(Component.OnTriggerEnter), CallbackMask.Trigger);
        Check(nameof(Component.OnTriggerStay), CallbackMask.Trigger);
        Check(nameof(Component.OnTriggerExit), CallbackMask.Trigger);
        Check(nameof(Component.OnJointBreak), CallbackMask.JointBreak);
        Check(nameof(Component.OnApplicationPause), CallbackMask.Application);
        Check(nameof(Component.OnApplicationFocus), CallbackMask.Application);
        Check(nameof(Component.OnApplicationQuit), CallbackMask.Application);
        Check(nameof(Component.OnLookAtPass), CallbackMask.LookAt);
        // Overriding just Awake and Update gives 1 | 16 = 17.
        return mask;
    }
}
