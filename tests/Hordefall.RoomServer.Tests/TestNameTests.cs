/*
 * Fails when TestNames.OffStyle returns anything for this test assembly.
 */
namespace Hordefall.RoomServer.Tests;

public class TestNameTests
{
    [Fact]
    public void Every_test_is_named_as_a_sentence_with_underscores() =>
        Assert.Empty(TestNames.OffStyle(typeof(TestNameTests).Assembly));
}
