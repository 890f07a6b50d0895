using System.Reflection;
using System.Runtime.CompilerServices;

namespace MergeRing.Tests.Game;

/// <summary>
/// State belongs to a session's runtime, never to the process: every static field of the product
/// assemblies that can change after start-up is listed here with the reason it may, and a new one
/// fails until someone moves it into a session service or writes its reason down.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>"Type.field" of each allowed mutable static, with why it is not session state.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["MergeRing.Engine.Runtime.stepping"] = "the runtime of the frame this thread runs: the pointer to the session, not its state",
        ["MergeRing.Engine.ServiceRegistry+ServiceSlots.next"] = "numbers service types once per process; every registry has a slot per type",
        ["MergeRing.Engine.FrameStepTable.known"] = "which engine steps each component class overrides: a fact of the compiled class, the same in every session",
        ["CameraRig.Fitted"] = "a bounded cache of the camera placement for a screen shape: a pure result of its key, the same in every session",
        ["FxNS.FxSubmitFailure.Texts"] = "a table of fixed texts, filled when the type loads and only read",
        ["EconomyCharts.fontAdded"] = "the chart library's font registry is process-wide; the bundled font is added to it once",
    };

    private static readonly string[] ProductAssemblies = ["MergeRing", "MergeRing.Engine", "Cashout.Protocol", "MergeRing.Host", "MergeRing.Tools"];

    private static IEnumerable<FieldInfo> MutableStatics()
    {
        foreach (var name in ProductAssemblies)
        {
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                // What the compiler makes for lambdas and iterators caches immutable delegates.
                if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || type.Name.StartsWith('<')) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (field.IsLiteral || field.Name.Contains('<')) continue;
                    if (field.IsInitOnly && !IsMutableContainer(field.FieldType)) continue;
                    yield return field;
                }
            }
        }
    }

    // A read-only field holding a collection that is changed after start-up is state all the same.
    private static bool IsMutableContainer(Type type) =>
        type.IsArray ? false
        : type.IsGenericType && type.GetGenericTypeDefinition() is var d
          && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>) || d == typeof(Stack<>)
              || d == typeof(System.Collections.Concurrent.ConcurrentDictionary<,>) || d == typeof(System.Collections.Concurrent.ConcurrentQueue<>));

    private static string NameOf(FieldInfo field) => (field.DeclaringType!.FullName ?? field.DeclaringType.Name).Split('`')[0] + "." + field.Name;

    [Fact]
    public void Every_mutable_static_of_the_product_is_on_the_allow_list_with_its_reason()
    {
        var found = MutableStatics().Select(NameOf).Distinct().Order(StringComparer.Ordinal).ToList();

        var unexplained = found.Where(name => !Allowed.ContainsKey(name)).ToList();
        Assert.True(unexplained.Count == 0, "process-wide state outside a session service: " + string.Join(", ", unexplained));
        var stale = Allowed.Keys.Where(name => !found.Contains(name)).ToList();
        Assert.True(stale.Count == 0, "allowed but gone (take them off the list): " + string.Join(", ", stale));
    }
}
