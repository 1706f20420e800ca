using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Meowrathon.Game.Scenes;

namespace Meowrathon.Game.Tests.Core;

public class ProcessStateTests
{
    /// <summary>
    /// The engine runs several runtimes in one process, one game each: whatever the game layer keeps must
    /// belong to a runtime's game. A static that can change (a settable field or property, a collection
    /// that can be added to) would be shared by every game of the process.
    /// </summary>
    [Fact]
    public void The_game_layer_keeps_nothing_that_changes_outside_its_games()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var shared = new List<string>();
        foreach (var type in typeof(GameServices).Assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: true))
            {
                continue;
            }

            foreach (var field in type.GetFields(Statics))
            {
                if (field.IsLiteral || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (!field.IsInitOnly || IsChangeableCollection(field.FieldType))
                {
                    shared.Add($"{type.FullName}.{field.Name}");
                }
            }

            foreach (var property in type.GetProperties(Statics))
            {
                if (property.SetMethod != null)
                {
                    shared.Add($"{type.FullName}.{property.Name}");
                }
            }
        }

        Assert.True(shared.Count == 0, string.Join("\n", shared));
    }

    private static bool IsChangeableCollection(Type type) =>
        type.IsArray || (typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(string) && !type.IsInterface);
}
