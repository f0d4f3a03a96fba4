/*
 * Guards the numeric values of the event enum, which are also used as plain ints on the event bus.
 * One test checks the whole range for gaps, the other fixes selected ids, so inserting or
 * reordering a member shows up as a shifted number.
 */
using VOKRA;

namespace Vokra.Tests.@event;

public class GameEventTests
{
    [Fact]
    public void EnumHas874ContiguousValues()
    {
        var values = Enum.GetValues<GameEvent>().Select(v => (int)v).ToArray();
        Assert.Equal(874, values.Length);
        // GetValues gives one entry per name, so two names sharing a number would appear as a
        // duplicate and break the comparison with 0 to 873.
        Assert.Equal(Enumerable.Range(0, 874), values.Order());
        Assert.Equal(874, Enum.GetNames<GameEvent>().Distinct().Count());
    }

    [Theory]
    [InlineData(GameEvent.GE_NONE, 0)]
    [InlineData(GameEvent.GE_BEGIN_LOADSCENE, 1)]
    [InlineData(GameEvent.GE_BEFORE_LOADSCENE, 2)]
    [InlineData(GameEvent.GE_BEGIN_LOADSCENE_LOGIN, 6)]
    [InlineData(GameEvent.GE_BEGIN_LOADSCENE_CREATE_ROLE, 8)]
    [InlineData(GameEvent.GE_FuBen_exit, 315)]
    [InlineData(GameEvent.GE_FPS, 495)]
    [InlineData(GameEvent.GE_RECORD_LOG, 496)]
    [InlineData(GameEvent.GE_UI_OPEN, 501)]
    [InlineData(GameEvent.GE_UI_CLOSE, 502)]
    [InlineData(GameEvent.GE_SETTING_CHANGE, 834)]
    [InlineData(GameEvent.GE_SETTING_ACTORDISPLAYNUM, 835)]
    [InlineData(GameEvent.GE_Focus_Off, 847)]
    [InlineData(GameEvent.GE_Focus_On, 848)]
    [InlineData(GameEvent.NUM_EVENTS, 852)]
    [InlineData(GameEvent.GE_TT_SENDMessage, 853)]
    [InlineData(GameEvent.GE_EndPause, 873)]
    public void FrameworkIdsHaveTheirValues(GameEvent ge, int value) => Assert.Equal(value, (int)ge);
}
