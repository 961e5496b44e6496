/*
 * Walks message graphs by reflection for the tests that compare and clone them. AssertEqual
 * descends two graphs side by side and fails with the path of the first difference, while Mutables
 * gathers the reference objects reachable from one root. Both treat JSON nodes, dictionaries,
 * lists and composite types separately, so a new container kind needs a case in each walk. A clone
 * is proved deep by using both: equal content, and no object in common.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;
using ZD.Net;

namespace ZD.Tests.Net;

/// <summary>Structural equality and reachable mutable objects of message graphs (messages, containers, pairs, records, JSON nodes).</summary>
internal static class Graph
{
    /// <summary>
    /// Types outside this test are leaves, compared by their own Equals. Pair is matched by its
    /// open generic definition so that its members are visited whatever their types.
    /// </summary>
    private static bool IsComposite(Type type) =>
        typeof(IMessage).IsAssignableFrom(type) || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Pair<,>));

    /// <summary>
    /// Properties and private fields are not looked at, so state kept there would be neither
    /// compared nor collected.
    /// </summary>
    private static IEnumerable<FieldInfo> Fields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>
    /// The path grows on the way down, for example "clone 3.mapList[5][0]", so a failure names the
    /// exact element.
    /// </summary>
    public static void AssertEqual(object? expected, object? actual, string path = "$")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: {expected ?? "null"} vs {actual ?? "null"}");
            return;
        }
        // Exact types are required, so a generated ItemInfo does not match a hand-written one. The
        // casts of actual below depend on this check.
        Assert.True(expected.GetType() == actual.GetType(), $"{path}: {expected.GetType()} vs {actual.GetType()}");
        switch (expected)
        {
            // JsonObject and JsonArray do not implement the non-generic IDictionary and IList, so
            // without this case they would reach Equals, which compares references.
            case JsonNode node:
                Assert.True(JsonNode.DeepEquals(node, (JsonNode)actual), $"{path}: {node.ToJsonString()} vs {((JsonNode)actual).ToJsonString()}");
                break;
            case IDictionary map:
                var other = (IDictionary)actual;
                // Equal counts plus every expected key being present mean equal key sets; entry
                // order is ignored.
                Assert.True(map.Count == other.Count, $"{path}: {map.Count} entries vs {other.Count}");
                foreach (DictionaryEntry entry in map)
                {
                    Assert.True(other.Contains(entry.Key), $"{path}: key {entry.Key} missing");
                    AssertEqual(entry.Value, other[entry.Key], $"{path}[{entry.Key}]");
                }
                break;
            case IList list:
                var items = (IList)actual;
                Assert.True(list.Count == items.Count, $"{path}: {list.Count} elements vs {items.Count}");
                for (int i = 0; i < list.Count; i++)
                    AssertEqual(list[i], items[i], $"{path}[{i}]");
                break;
            case var _ when IsComposite(expected.GetType()):
                foreach (var field in Fields(expected.GetType()))
                    AssertEqual(field.GetValue(expected), field.GetValue(actual), $"{path}.{field.Name}");
                break;
            default:
                // Equals, unlike ==, lets a NaN match a NaN.
                Assert.True(expected.Equals(actual), $"{path}: {expected} vs {actual}");
                break;
        }
    }

    /// <summary>Every reachable object that could be changed in place (strings and boxed values excluded).</summary>
    public static HashSet<object> Mutables(object? root)
    {
        // Compares by reference, so two distinct objects with equal content both count.
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Collect(root, found);
        return found;
    }

    private static void Collect(object? value, HashSet<object> found)
    {
        // Add comes last, so nulls, strings and value types never enter the set. It returns false
        // for an object seen before, which ends cycles and repeat visits.
        if (value is null or string || value.GetType().IsValueType || !found.Add(value))
            return;
        // An object matching no case, such as a JsonValue, has already been added and simply has
        // no children to visit.
        switch (value)
        {
            case JsonObject obj:
                foreach (var (_, member) in obj)
                    Collect(member, found);
                break;
            case JsonArray array:
                foreach (var item in array)
                    Collect(item, found);
                break;
            case IDictionary map:
                foreach (DictionaryEntry entry in map)
                {
                    // Keys are visited as well, since a key may itself be a reference object.
                    Collect(entry.Key, found);
                    Collect(entry.Value, found);
                }
                break;
            case IList list:
                foreach (var item in list)
                    Collect(item, found);
                break;
            case var _ when IsComposite(value.GetType()):
                foreach (var field in Fields(value.GetType()))
                    Collect(field.GetValue(value), found);
                break;
        }
    }
}
