using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Keldrun.Engine.Core;

/// <summary>
/// Resolves an operation name to a call on a component type once, with reflection, and
/// keeps a typed delegate, so named messages and delayed calls cost a dictionary lookup and
/// a delegate call afterwards. Operations take no argument or one; an operation that
/// returns an enumerator is started as a coroutine, the way scenes bind them. Only public
/// operations, and others marked <see cref="MessageTargetAttribute"/>, are reached.
/// </summary>
public static class MessageTable
{
    public delegate void Call(Component target, object? arg);

    internal readonly struct Receiver
    {
        public readonly Component Target;
        public readonly Call Call;
        public Receiver(Component target, Call call) { Target = target; Call = call; }
    }

    private static readonly ConcurrentDictionary<(Type, string), Call?> Cache = new();

    /// <summary>The call for <paramref name="method"/> on <paramref name="type"/>, or null when it has none.</summary>
    public static Call? For(Type type, string method) => Cache.GetOrAdd((type, method), static k => Build(k.Item1, k.Item2));

    internal static Receiver[] Resolve(GameObject obj, string method)
    {
        List<Receiver>? found = null;
        foreach (var c in obj.Components)
        {
            if (c.Destroyed) continue;
            var call = For(c.GetType(), method);
            if (call == null) continue;
            (found ??= new List<Receiver>()).Add(new Receiver(c, call));
        }
        return found?.ToArray() ?? Array.Empty<Receiver>();
    }

    /// <summary>True when some component of the world's live scenes, active or not, has an operation of that name.</summary>
    internal static bool AnyReceiver(World world, string method)
    {
        foreach (var s in world.LiveScenes)
            foreach (var o in s.Objects)
            {
                if (o.IsDestroyed) continue;
                foreach (var c in o.Components)
                    if (!c.Destroyed && For(c.GetType(), method) != null) return true;
            }
        return false;
    }

    private static Call? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? zero = null, one = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                if (!m.IsPublic && !m.IsDefined(typeof(MessageTargetAttribute), inherit: false)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) zero ??= m;
                else if (ps.Length == 1 && Bindable(ps[0].ParameterType)) one ??= m;
            }
        }
        var chosen = one ?? zero;
        if (chosen == null) return null;
        var decl = chosen.DeclaringType!;
        bool coroutine = typeof(IEnumerator).IsAssignableFrom(chosen.ReturnType);
        if (chosen.GetParameters().Length == 0)
        {
            var bind = typeof(MessageTable).GetMethod(coroutine ? nameof(BindCoroutine0) : nameof(Bind0),
                BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(decl);
            return (Call)bind.Invoke(null, new object[] { chosen })!;
        }
        var argType = chosen.GetParameters()[0].ParameterType;
        var bind1 = typeof(MessageTable).GetMethod(coroutine ? nameof(BindCoroutine1) : nameof(Bind1),
            BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(decl, argType);
        return (Call)bind1.Invoke(null, new object[] { chosen })!;
    }

    // a message carries one plain value; ref, pointer and span parameters cannot take it
    private static bool Bindable(Type t) => !t.IsByRef && !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters;

    private static Call Bind0<TC>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Action<TC>>();
        return (c, _) => d((TC)c);
    }

    private static Call Bind1<TC, TA>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Action<TC, TA>>();
        // a sealed reference argument of exactly TA (a string, mostly) skips the generic type
        // test, which in shared generic code costs more than the call itself
        var exact = typeof(TA);
        bool sealedRef = !exact.IsValueType && exact.IsSealed;
        return (c, a) =>
        {
            if (sealedRef && a != null && a.GetType() == exact) d((TC)c, Unsafe.As<object, TA>(ref a));
            else if (TryConvert(a, out TA v)) d((TC)c, v);
            else Mismatch(c, m, a);
        };
    }

    private static Call BindCoroutine0<TC>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Func<TC, IEnumerator>>();
        return (c, _) => c.StartCoroutine(d((TC)c));
    }

    private static Call BindCoroutine1<TC, TA>(MethodInfo m) where TC : Component
    {
        var d = m.CreateDelegate<Func<TC, TA, IEnumerator>>();
        return (c, a) =>
        {
            if (TryConvert(a, out TA v)) c.StartCoroutine(d((TC)c, v));
            else Mismatch(c, m, a);
        };
    }

    private static bool TryConvert<TA>(object? a, out TA value)
    {
        if (a is TA ok) { value = ok; return true; }
        value = default!;
        if (a == null) return true; // no argument: the operation gets its type's default
        if (typeof(TA).IsEnum)
        {
            if (a is not (int or long or short or byte)) return false;
            value = (TA)Enum.ToObject(typeof(TA), a);
            return true;
        }
        // a scene may bind an int operation to a message sent with another number type
        if (a is IConvertible && typeof(IConvertible).IsAssignableFrom(typeof(TA)))
        {
            try
            {
                value = (TA)System.Convert.ChangeType(a, typeof(TA), System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
            catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
            {
                return false;
            }
        }
        return false;
    }

    private static void Mismatch(Component c, MethodInfo m, object? a) =>
        c.World.Log.Error($"{c.GetType().Name}.{m.Name} on '{c.GameObject.Name}' takes a {m.GetParameters()[0].ParameterType.Name}, " +
                          $"not the {a?.GetType().Name} '{a}' it was sent; the message was not delivered");
}
