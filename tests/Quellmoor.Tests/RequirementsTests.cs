/*
 * Checks that Requirements.GlibcProblem returns a message for a glibc older than 2.35 and null for
 * a newer or unreadable one.
 */
namespace Quellmoor.Tests;

public class RequirementsTests
{
    /// <summary>
    /// 2.34 and 2.35 mark the boundary; 3.0 shows that the major number is compared first.
    /// </summary>
    [Theory]
    [InlineData("2.31", true)] // Ubuntu 20.04, Debian 11
    [InlineData("2.34", true)] // RHEL 9
    [InlineData("2.35", false)]
    [InlineData("2.36", false)]
    [InlineData("3.0", false)]
    [InlineData("not a version", false)] // unreadable: the loader decides
    public void A_glibc_older_than_the_bundled_libraries_need_is_refused_with_both_versions_named(string reported, bool refused)
    {
        var problem = Requirements.GlibcProblem(reported);
        Assert.Equal(refused, problem != null);
        if (refused) Assert.Equal($"this Linux has glibc {reported}; the game needs glibc 2.35 or newer.", problem);
    }
}
