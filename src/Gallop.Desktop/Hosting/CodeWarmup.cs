using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gallop.Desktop.Hosting;

/// <summary>
/// Compiles code the game will need on a background thread at start-up. The game's own methods come precompiled,
/// but the runtime's generic code made for the game's value types (the engine's lists of structs, dictionaries of
/// vectors) and its vector maths are compiled on first use, on the game's thread: the first jump's large angles
/// or the first jet pack stalled their frame by several milliseconds.
/// </summary>
internal static class CodeWarmup
{
    public static Thread Start(params Assembly[] assemblies)
    {
        var t = new Thread(() => Run(assemblies)) { IsBackground = true, Name = "code warm-up", Priority = ThreadPriority.BelowNormal };
        t.Start();
        return t;
    }

    internal static void Run(Assembly[] assemblies)
    {
        WarmMaths();
        var closed = new HashSet<Type>();
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(static t => t is not null).Cast<Type>()];
            }
            foreach (var type in types)
            {
                // Open generic code has no single body to compile.
                if (type.ContainsGenericParameters)
                {
                    continue;
                }
                Prepare(type);
                foreach (var field in type.GetFields(all))
                {
                    CollectClosedGenerics(field.FieldType, closed);
                }
            }
        }
        foreach (var type in closed)
        {
            Prepare(type);
        }
    }

    /// <summary>Closed generic types a field uses, with their type arguments and nested enumerators.</summary>
    private static void CollectClosedGenerics(Type type, HashSet<Type> into)
    {
        if (type.IsArray)
        {
            CollectClosedGenerics(type.GetElementType()!, into);
            return;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !into.Add(type))
        {
            return;
        }
        foreach (var arg in type.GetGenericArguments())
        {
            CollectClosedGenerics(arg, into);
        }
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (method.Name == "GetEnumerator" && !method.ReturnType.ContainsGenericParameters)
            {
                CollectClosedGenerics(method.ReturnType, into);
            }
        }
    }

    private static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
            {
                continue;
            }
            try
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle, type.IsConstructedGenericType ? [.. type.GetGenericArguments().Select(static a => a.TypeHandle)] : null);
            }
            catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidProgramException or NotSupportedException)
            {
                // A method the runtime will not compile ahead of its first call is simply left to it.
            }
        }
    }

    /// <summary>Rotations through every range of angle the vector sine and cosine treat apart.</summary>
    private static void WarmMaths()
    {
        var sink = Quaternion.Identity;
        for (var a = -2000f; a <= 2000f; a += 37.5f)
        {
            sink = Quaternion.Concatenate(sink, Quaternion.CreateFromYawPitchRoll(a, a * 0.5f, a * 0.25f));
            sink = Quaternion.Normalize(Quaternion.Concatenate(sink, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a)));
        }
        foreach (var a in (ReadOnlySpan<float>)[1e-4f, 0.01f, 0.5f, 3f, 40f, 1e5f, 1e7f])
        {
            sink = Quaternion.Concatenate(sink, Quaternion.CreateFromYawPitchRoll(a, -a, a));
            var (s, c) = MathF.SinCos(a);
            sink.X += s + c;
        }
        GC.KeepAlive(sink);
    }
}
