/*
 * Guards message sending by name from both ends: reflection compares the text of each public
 * constant with its own field name, and the message table is then asked whether the listed
 * receiver types answer the constants meant for them.
 */
using System.Reflection;
using Keldrun.Engine.Core;
using Keldrun.Game.Hud;
using Keldrun.Game.Items;
using Keldrun.Game.Menus;

namespace Keldrun.Game.Tests;

public class MessageNamesTests
{
    /// <summary>
    /// Read by reflection, so a newly added public constant is tested without being listed here;
    /// the field name is passed and the value is looked up in the test.
    /// </summary>
    public static TheoryData<string> Names =>
        new(typeof(MessageNames).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => f.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void EachName_IsTheOperationItReaches_LetterForLetter(string field)
    {
        // a receiver is bound by its operation's name, so the text must be the name itself
        Assert.Equal(field, (string)typeof(MessageNames).GetField(field)!.GetValue(null)!);
    }

    [Theory]
    [InlineData(typeof(loading_text), MessageNames.start_loading)]
    [InlineData(typeof(loading_text), MessageNames.start_loading_loaded)]
    [InlineData(typeof(store_selection), MessageNames.set_prev_panel)]
    [InlineData(typeof(InGameGUI), MessageNames.start_play)]
    [InlineData(typeof(InGameGUI), MessageNames.refresh_values)]
    [InlineData(typeof(InGameGUI), MessageNames.game_is_ended)]
    [InlineData(typeof(health_bar_controller), MessageNames.change_health)]
    [InlineData(typeof(Keldrun.Kit.Weapons.PlayerWeapons), MessageNames.fov_radial_slider_value)]
    public void TheGamesReceivers_AnswerTheirMessages(Type receiver, string message)
    {
        Assert.NotNull(MessageTable.For(receiver, message));
    }
}
