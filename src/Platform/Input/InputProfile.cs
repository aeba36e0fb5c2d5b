using System.Runtime.CompilerServices;

namespace TransportOps.Platform;

/// <summary>
/// What a game tells its <see cref="InputMap{TAction}"/> about its own actions: where their bindings are
/// stored, their default bindings, which actions may not share a key, which held actions turn mouse motion
/// into aim, and the names the controls panel shows. <typeparamref name="TAction"/> is an enum over int
/// whose values run 0, 1, 2, … without gaps.
/// </summary>
public abstract class InputProfile<TAction> where TAction : struct, Enum
{
    private readonly TAction[] _all;

    protected InputProfile()
    {
        if (Enum.GetUnderlyingType(typeof(TAction)) != typeof(int))
            throw new ArgumentException($"{typeof(TAction).Name} must be an enum over int.");
        _all = Enum.GetValues<TAction>();
        for (int i = 0; i < _all.Length; i++)
            if (Index(_all[i]) != i)
                throw new ArgumentException($"The values of {typeof(TAction).Name} must run 0, 1, 2, … without gaps.");
        All = Array.AsReadOnly(_all);
    }

    /// <summary>Every action, in index order.</summary>
    public IReadOnlyList<TAction> All { get; }

    public int Count => _all.Length;

    /// <summary>The settings-store key the bindings are kept under.</summary>
    public abstract string StoreKey { get; }

    public abstract ActionBinding Default(TAction action);

    /// <summary>True when <paramref name="a"/> and <paramref name="b"/> are in use at the same time, so a key
    /// bound to both is a conflict (and a modifier key one of them uses is a game key for the other).</summary>
    public abstract bool SharesContext(TAction a, TAction b);

    /// <summary>True when mouse motion aims while <paramref name="action"/> is held.</summary>
    public virtual bool AimsWithMouse(TAction action) => false;

    /// <summary>The action's name in the controls panel.</summary>
    public virtual string DisplayName(TAction action) => action.ToString();

    public static int Index(TAction action) => Unsafe.As<TAction, int>(ref action);

    public TAction At(int index) => _all[index];
}
