/*
 * Scans the game assembly by reflection and fails, listing the names, if a static field can be
 * reassigned and isn't in SharedCaches. Run-wide values therefore have to live in the session,
 * where two worlds can't overwrite each other's.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Keldrun.Game.State;

namespace Keldrun.Game.Tests.State;

public class NoProcessStateTests
{
    // lazily built, never changed once built, the same for every world
    private static readonly HashSet<string> SharedCaches = new(StringComparer.Ordinal)
    {
        "Keldrun.Game.Level.AirStrikeTemplates._jet",
        "Keldrun.Game.Level.AirStrikeTemplates._missile",
        "Keldrun.Game.Level.AirStrikeTemplates._flame",
        "Keldrun.Game.Localization.LanguageCatalog.sReferenceKeys",
    };

    [Fact]
    public void TheGameKeepsNoRunWideValueInAStatic_TheyBelongToTheWorldsSession()
    {
        // Constants and readonly fields are left out because they can't be reassigned.
        // DeclaredOnly reports a field under its declaring type, which makes the name match the
        // SharedCaches form, full type name plus field name.
        var writable =
            from type in typeof(GameSession).Assembly.GetTypes()
            where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && !type.Name.Contains('<')
            from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            where !field.IsLiteral && !field.IsInitOnly && !field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
            let name = type.FullName + "." + field.Name
            where !SharedCaches.Contains(name)
            select name;
        Assert.Empty(writable);
    }
}
