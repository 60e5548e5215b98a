using Airtime.Platform.Engine;

namespace Airtime.Game.Data;

/// <summary>The game's cross-scene flags and static instances: they live from launch to exit, one set per launch.</summary>
/// <remarks>
/// The names the components use (<c>Levelmanager.instance</c>, <c>CameraPosition.Stunt</c> and the rest) read and write
/// these through the launch running on the calling thread, so two launches side by side never share them and a new
/// launch always starts from the values below. The plain flags are fields here; the components that keep a static
/// instance own a <see cref="LaunchSlot{T}"/> for it, so this type needs to know none of them.
/// </remarks>
public sealed class LaunchState
{
    /// <summary>The menu opens on the mode choice (<c>VehicleSelection.nexttoselection</c>).</summary>
    public bool NextToSelection;

    /// <summary>A stunt or finish zone is in force (<c>CameraPosition.Stunt</c>).</summary>
    public bool Stunt;

    /// <summary>Which car child the stunt camera chases next (<c>CameraPosition.value</c>).</summary>
    public int StuntChasePoint;

    /// <summary>Which menu stunt camera move comes next (<c>MenuSlomo.camanim</c>).</summary>
    public int MenuCameraMove;

    /// <summary>The vehicle the garage shows (<c>VehicleSelection.activeObjectIdx</c>).</summary>
    public int ActiveObjectIdx;

    /// <summary>The values of the registered slots, by slot number.</summary>
    private object?[] _slots = new object?[LaunchSlots.Count];

    internal object? Read(int slot) => slot < _slots.Length ? _slots[slot] : null;

    internal void Write(int slot, object? value)
    {
        if (slot >= _slots.Length)
        {
            Array.Resize(ref _slots, Math.Max(slot + 1, LaunchSlots.Count));
        }

        _slots[slot] = value;
    }

    /// <summary>The state of the launch running on this thread.</summary>
    public static LaunchState Current => Of(Runtime.Current ?? throw new InvalidOperationException("No launch of the game runs on this thread."));

    /// <summary>The state of one launch, made with its launch values on first use.</summary>
    public static LaunchState Of(Runtime runtime) => runtime.GetService(static _ => new LaunchState());
}

/// <summary>
/// One value of type <typeparamref name="T"/> kept per launch in <see cref="LaunchState"/>: a component that keeps a
/// static instance (the running level, the ad service) declares a static slot and reads and writes it through here.
/// </summary>
public sealed class LaunchSlot<T>
    where T : class
{
    private readonly int _index = LaunchSlots.Next();

    /// <summary>The value in the launch running on this thread.</summary>
    public T? Value
    {
        get => (T?)LaunchState.Current.Read(_index);
        set => LaunchState.Current.Write(_index, value);
    }

    /// <summary>The value in one launch.</summary>
    public T? In(Runtime runtime) => (T?)LaunchState.Of(runtime).Read(_index);
}

/// <summary>Hands out slot numbers, one per declared <see cref="LaunchSlot{T}"/>.</summary>
internal static class LaunchSlots
{
    private static int _count;

    public static int Count => Volatile.Read(ref _count);

    public static int Next() => Interlocked.Increment(ref _count) - 1;
}
