/*
 * Checks the configuration switch that decides whether Exceptions.Throw raises an exception or
 * just logs and announces it. The tests set the 'diagnostics' node at start-up or by a patch, then
 * call Exceptions.Throw and look at the result.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;

namespace Crumbleworks.Framework.Tests.Startup;

public class ExceptionsTests : FrameworkTest
{
    /// <summary>
    /// A missing node or value means raising. 'true' counts in either letter case and also as a
    /// JSON boolean, while 'yes' turns raising off just as 'false' does.
    /// </summary>
    [Theory]
    [InlineData("{}", true)]
    [InlineData("{ 'diagnostics': {} }", true)]
    [InlineData("{ 'diagnostics': { 'throwExceptions': 'true' } }", true)]
    [InlineData("{ 'diagnostics': { 'throwExceptions': 'TRUE' } }", true)]
    [InlineData("{ 'diagnostics': { 'throwExceptions': true } }", true)]
    [InlineData("{ 'diagnostics': { 'throwExceptions': 'false' } }", false)]
    [InlineData("{ 'diagnostics': { 'throwExceptions': 'yes' } }", false)]
    public void The_diagnostics_switch_decides_whether_errors_are_raised(string config, bool raises)
    {
        StartCore(Json.Q(config));
        Exception? announced = null;
        Exceptions.WouldThrow += e => announced = e;
        var error = new InvalidOperationException("a programming error");

        if (raises)
        {
            Assert.Same(error, Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(error)));
            Assert.Null(announced);
        }
        else
        {
            Exceptions.Throw(error);
            Assert.Same(error, announced);
            Assert.Contains("Exception has not been thrown! a programming error", Errors);
        }
    }

    [Fact]
    public void A_patch_of_the_switch_applies_at_once()
    {
        StartCore(Json.Q("{ 'diagnostics': { 'throwExceptions': 'true' } }"));
        // The core is not restarted before the next Throw, so the switch has to follow the live
        // configuration.
        ConfigTools.ApplyPatch(Json.Q("{ 'diagnostics': { 'throwExceptions': 'False' } }"), persist: false);

        Exceptions.Throw(new ArgumentException("quiet now"));

        Assert.Contains("Exception has not been thrown! quiet now", Errors);
    }
}
