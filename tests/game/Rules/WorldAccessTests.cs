using System.Reflection;
using System.Reflection.Emit;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Rules;

/// <summary>
/// Game code reaches its world through its components (their shortcuts and services); the static current world
/// and the engine's systems are the engine's, and the class-level names reach their world's values through
/// <see cref="GameState"/> only. Read from the game assembly's compiled code, so every folder of
/// the game is held to it as it is written.
/// </summary>
public class WorldAccessTests
{
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void Game_code_never_asks_for_the_current_world_or_an_engine_system()
    {
        var current = typeof(World).GetProperty(nameof(World.Current))!.GetMethod!;
        var getSystem = typeof(World).GetMethod(nameof(World.GetSystem))!;

        var offenders = new List<string>();
        foreach (var (method, called) in CallsIn(typeof(SoundManager).Assembly))
        {
            var generic = called is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : called;
            // The static physics and path helpers read the current world behind the call.
            if (generic == current || generic == getSystem || called.DeclaringType == typeof(Physics) || called.DeclaringType == typeof(NavMesh))
                offenders.Add($"{method.DeclaringType?.FullName}.{method.Name} uses {called.DeclaringType?.Name}.{called.Name}");
            // The world's own state is reached through GameState, the one owner of the game's class-level values.
            if (called.DeclaringType is { IsGenericType: true } d && d.GetGenericTypeDefinition() == typeof(WorldState<>) && method.DeclaringType != typeof(GameState))
                offenders.Add($"{method.DeclaringType?.FullName}.{method.Name} uses {d.Name}.{called.Name}");
        }

        Assert.Empty(offenders);
    }

    [Fact]
    public void The_reader_sees_calls_that_are_there()
    {
        // A check on the check: this very class asks for a system below, and the reader must find it.
        var found = CallsIn(typeof(WorldAccessTests).Assembly)
            .Any(c => c.Method.Name == nameof(AsksForASystem) && c.Called.Name == nameof(World.GetSystem));
        Assert.True(found);
    }

    private static object? AsksForASystem(World w) => w.GetSystem<IWorldSystem>();

    private static IEnumerable<(MethodBase Method, MethodBase Called)> CallsIn(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            var methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (var method in methods)
            {
                var il = method.GetMethodBody()?.GetILAsByteArray();
                if (il is null) continue;
                foreach (var token in MethodTokens(il))
                {
                    MethodBase? called;
                    try
                    {
                        called = method.Module.ResolveMethod(token,
                            type.IsGenericType ? type.GetGenericArguments() : null,
                            method.IsGenericMethod ? method.GetGenericArguments() : null);
                    }
                    catch (ArgumentException) { continue; }
                    if (called is not null) yield return (method, called);
                }
            }
        }
    }

    /// <summary>The method tokens of the calls, delegates and object creations in a method's code.</summary>
    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[++i]) : il[i];
            i++;
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break; // not code we can read
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }
}
