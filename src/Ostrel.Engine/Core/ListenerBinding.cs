/*
 * Binds a listener in three steps: TryBind picks parameter types from the listener's mode,
 * FindMethod looks for a public instance method of the target that accepts them, and a delegate of
 * the event's own Action type is built and stored in Bound. CreateAction makes a direct call or an
 * adapter, Wrap drops event arguments the method does not want, and WrapFixed supplies a stored
 * argument in their place. TryBind reports a failed match or conversion as text, which Bind turns
 * into an exception. Events carry at most three arguments.
 */
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// Turns a designer-wired listener (target, method name, argument) into a delegate matching its
/// event, so that invoking the event calls the method without reflection or allocation.
/// </summary>
public static class ListenerBinding
{
    private const BindingFlags METHOD_FLAGS = BindingFlags.Instance | BindingFlags.Public;

    /// <summary>Binds <paramref name="listener"/> for an event of <paramref name="eventArgs"/>; on failure returns false with the reason.</summary>
    public static bool TryBind(PersistentListener listener, Type[] eventArgs, out string error)
    {
        error = "";
        var target = listener.Target;
        if (target == null) { error = "the listener has no target"; return false; }
        var type = target.GetType();
        Type[] paramTypes = listener.Mode switch
        {
            ListenerArgumentMode.None => Type.EmptyTypes,
            ListenerArgumentMode.EventArguments => eventArgs,
            _ => new[] { ArgumentType(listener, type) ?? typeof(object) },
        };

        MethodInfo? method = FindMethod(type, listener.MethodName, listener.Mode, paramTypes, listener.Argument);
        if (method == null)
        {
            error = DescribeMissing(type, listener);
            return false;
        }

        try
        {
            // Bound is assigned only once the whole delegate exists, so a failed attempt leaves
            // its earlier value in place. A fixed argument is converted to the chosen method's own
            // parameter type, which is known only after the search.
            listener.Bound = listener.Mode switch
            {
                ListenerArgumentMode.None => Wrap(eventArgs, CreateAction(method, target, Type.EmptyTypes)),
                ListenerArgumentMode.EventArguments => CreateAction(method, target, eventArgs),
                _ => WrapFixed(eventArgs, method, target, Convert(listener.Argument, method.GetParameters()[0].ParameterType)),
            };
        }
        catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException or OverflowException)
        {
            // A conversion can still fail after a method matched: a long of 3000000000 for an int
            // parameter passes CanConvert, then overflows in ChangeType and is reported here.
            error = $"'{type.Name}.{listener.MethodName}' cannot take {DescribeArgument(listener)}: {e.Message}";
            return false;
        }
        return true;
    }

    public static void Bind(PersistentListener listener, Type[] eventArgs)
    {
        if (!TryBind(listener, eventArgs, out var error)) throw new InvalidOperationException(error);
    }

    private static Type? ArgumentType(PersistentListener l, Type _) => l.Argument?.GetType();

    /// <summary>
    /// Returns the first method that fits, in the order reflection lists them; overloads are not
    /// ranked, so for a fixed int argument a float overload wins over an int one if it is listed
    /// first.
    /// </summary>
    private static MethodInfo? FindMethod(Type type, string name, ListenerArgumentMode mode, Type[] paramTypes, object? argument)
    {
        foreach (var m in type.GetMethods(METHOD_FLAGS))
        {
            // A property can be wired by its plain name: 'Volume' also matches the setter
            // 'set_Volume', which takes one parameter.
            if (m.Name != name && m.Name != "set_" + name) continue;
            if (m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (mode == ListenerArgumentMode.Fixed)
            {
                if (ps.Length != 1) continue;
                if (!CanConvert(argument, ps[0].ParameterType)) continue;
                return m;
            }
            if (ps.Length != paramTypes.Length) continue;
            bool ok = true;
            // A parameter may be a base type or interface of the event's argument, but nothing is
            // converted in this mode: an int argument fits an object parameter and not a float
            // one.
            for (int i = 0; i < ps.Length; i++)
                if (!ps[i].ParameterType.IsAssignableFrom(paramTypes[i])) { ok = false; break; }
            if (ok) return m;
        }
        return null;
    }

    private static bool CanConvert(object? value, Type to)
    {
        // Null fits reference types only, because the Fixed holder casts the value to the
        // parameter type and null cannot be unboxed into a struct.
        if (value == null) return !to.IsValueType;
        var from = value.GetType();
        if (to.IsAssignableFrom(from)) return true;
        if (IsNumber(from) && IsNumber(to)) return true;
        if (value is SceneObject so && to == typeof(Transform)) return true;
        return false;
    }

    private static object? Convert(object? value, Type to)
    {
        if (value == null) return null;
        if (to.IsInstanceOfType(value)) return value;
        if (value is SceneObject so && to == typeof(Transform)) return so.Transform;
        // ChangeType gives a box of exactly the target type, which the cast in the Fixed holder
        // requires. From a fraction to an integer it rounds to the nearest, halves to even: 2.5
        // becomes 2 and 3.5 becomes 4.
        if (IsNumber(value.GetType()) && IsNumber(to)) return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        throw new InvalidCastException($"{value.GetType().Name} is not {to.Name}");
    }

    private static bool IsNumber(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long);

    private static string DescribeArgument(PersistentListener l) => l.Mode switch
    {
        ListenerArgumentMode.None => "no argument",
        ListenerArgumentMode.EventArguments => "the event's arguments",
        _ => l.Argument == null ? "a null argument" : $"a {l.Argument.GetType().Name} argument",
    };

    /// <summary>
    /// Runs after the search has failed: if a method of that name exists the argument did not fit,
    /// otherwise the name is unknown.
    /// </summary>
    private static string DescribeMissing(Type type, PersistentListener l)
    {
        bool any = false;
        foreach (var m in type.GetMethods(METHOD_FLAGS)) if (m.Name == l.MethodName || m.Name == "set_" + l.MethodName) any = true;
        return any
            ? $"'{type.Name}.{l.MethodName}' cannot take {DescribeArgument(l)}"
            : $"'{type.Name}' has no public method '{l.MethodName}'";
    }

    private static Delegate CreateAction(MethodInfo method, object target, Type[] args)
    {
        Type actionType = args.Length switch
        {
            0 => typeof(Action),
            1 => typeof(Action<>).MakeGenericType(args),
            2 => typeof(Action<,>).MakeGenericType(args),
            3 => typeof(Action<,,>).MakeGenericType(args),
            _ => throw new ArgumentException("Events take at most three arguments."),
        };
        // An identical signature without a return value gets a direct delegate, called without
        // reflection; anything else goes to the slower adapter.
        var ps = method.GetParameters();
        bool exact = ps.Length == args.Length;
        for (int i = 0; exact && i < ps.Length; i++) exact = ps[i].ParameterType == args[i];
        if (exact && method.ReturnType == typeof(void)) return Delegate.CreateDelegate(actionType, target, method);
        // Parameter types that are bases of the event's, or a return value to drop: adapt.
        return AdapterFor(method, target, args);
    }

    /// <summary>
    /// Adapted calls go through MethodInfo.Invoke: the return value is dropped, value-type
    /// arguments are boxed on each call, and an exception from the method arrives wrapped in a
    /// TargetInvocationException. Zero and one argument are covered; a two-argument method that
    /// returns a value, for example, makes TryBind return false.
    /// </summary>
    private static Delegate AdapterFor(MethodInfo method, object target, Type[] args)
    {
        switch (args.Length)
        {
            case 0: return new Action(() => method.Invoke(target, null));
            case 1:
                var t1 = typeof(Adapter1<>).MakeGenericType(args);
                var a1 = Activator.CreateInstance(t1, method, target)!;
                return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(args), a1, t1.GetMethod("Call")!);
            default:
                throw new ArgumentException($"'{method.Name}' must take exactly the event's argument types.");
        }
    }

    private sealed class Adapter1<T>
    {
        private readonly MethodInfo _m; private readonly object _t; private readonly object?[] _args = new object?[1];
        public Adapter1(MethodInfo m, object t) { _m = m; _t = t; }
        public void Call(T a) { _args[0] = a; _m.Invoke(_t, _args); }
    }

    private static Delegate Wrap(Type[] eventArgs, Delegate inner)
    {
        var call = (Action)inner;
        return eventArgs.Length switch
        {
            0 => call,
            _ => MakeIgnoring(eventArgs, call),
        };
    }

    private static Delegate MakeIgnoring(Type[] eventArgs, Action call)
    {
        Type t = eventArgs.Length switch
        {
            1 => typeof(Ignore1<>).MakeGenericType(eventArgs),
            2 => typeof(Ignore2<,>).MakeGenericType(eventArgs),
            3 => typeof(Ignore3<,,>).MakeGenericType(eventArgs),
            _ => throw new ArgumentException("Events take at most three arguments."),
        };
        var o = Bound(t, call, null);
        // Four or more arguments have already thrown above, so the default case here stands for
        // exactly three.
        Type actionType = eventArgs.Length switch
        {
            1 => typeof(Action<>).MakeGenericType(eventArgs),
            2 => typeof(Action<,>).MakeGenericType(eventArgs),
            _ => typeof(Action<,,>).MakeGenericType(eventArgs),
        };
        return Delegate.CreateDelegate(actionType, o, t.GetMethod("Call")!);
    }

    /// <summary>
    /// Puts the converted value and a delegate to the method into a Fixed holder, presents that as
    /// a plain Action, then lets Wrap discard the event's arguments: with a fixed 5 on an event of
    /// one string, the method gets 5 whatever the string. The method must return void, else
    /// CreateDelegate throws the ArgumentException that TryBind reports.
    /// </summary>
    private static Delegate WrapFixed(Type[] eventArgs, MethodInfo method, object target, object? value)
    {
        var pType = method.GetParameters()[0].ParameterType;
        var holder = Bound(typeof(Fixed<>).MakeGenericType(pType), Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(pType), target, method), value);
        var call = (Action)Delegate.CreateDelegate(typeof(Action), holder, holder.GetType().GetMethod("Call")!);
        return Wrap(eventArgs, call);
    }

    /// <summary>
    /// A holder made by its type's default constructor, then given what it calls. A constructor
    /// with arguments would go through reflection's invoke stubs, which the JIT compiles again
    /// each time the runtime drops its reflection caches: that was two stubs a stage made, for good.
    /// </summary>
    private static object Bound(Type holderType, Delegate call, object? value)
    {
        var holder = (IBound)Activator.CreateInstance(holderType)!;
        holder.Bind(call, value);
        return holder;
    }

    /// <summary>
    /// Lets Bound fill a holder whose type arguments are known only at run time.
    /// </summary>
    private interface IBound
    {
        void Bind(Delegate call, object? value);
    }

    private sealed class Fixed<T> : IBound
    {
        private Action<T> _d = null!; private T _v = default!;
        public void Bind(Delegate call, object? value) { _d = (Action<T>)call; _v = (T)value!; }
        public void Call() => _d(_v);
    }

    /// <summary>
    /// One holder per argument count, since Call must have the same parameters as the event's
    /// delegate; the values are ignored.
    /// </summary>
    private sealed class Ignore1<T1> : IBound { private Action _c = null!; public void Bind(Delegate call, object? value) => _c = (Action)call; public void Call(T1 a) => _c(); }
    private sealed class Ignore2<T1, T2> : IBound { private Action _c = null!; public void Bind(Delegate call, object? value) => _c = (Action)call; public void Call(T1 a, T2 b) => _c(); }
    private sealed class Ignore3<T1, T2, T3> : IBound { private Action _c = null!; public void Bind(Delegate call, object? value) => _c = (Action)call; public void Call(T1 a, T2 b, T3 c) => _c(); }
}
