/*
 * Pins down two helpers of GuardedHttp: the comparison of two addresses by origin, and the text
 * used for size limits.
 */
using Lumora.Engine.Net;
using Xunit;

namespace Lumora.Engine.Tests.Net;

public class GuardedHttpTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5000/api/x", "http://127.0.0.1:5000/other?q=1", true)]
    [InlineData("http://host/a", "http://HOST:80/b", true)]        // the default port and case do not matter
    [InlineData("https://host/a", "https://host:443/b", true)]
    [InlineData("http://127.0.0.1:5000/a", "http://127.0.0.1:5001/a", false)]
    [InlineData("http://host/a", "https://host/a", false)]
    [InlineData("http://127.0.0.1/a", "http://localhost/a", false)]
    [InlineData("http://host/a", "http://host.evil/a", false)]
    [InlineData("http://user@host/a", "http://host/a", true)]      // credentials in the address are no part of the origin
    public void Origins_are_scheme_host_and_port(string from, string to, bool same)
        => Assert.Equal(same, GuardedHttp.SameOrigin(new Uri(from), new Uri(to)));

    /// <summary>
    /// Units step by 1024: 4L &lt;&lt; 20 is 4 times 1,048,576 and reads as 4 MB, while 512 stays
    /// in bytes.
    /// </summary>
    [Theory]
    [InlineData(512, "512 bytes")]
    [InlineData(4L << 20, "4 MB")]
    [InlineData(512L << 20, "512 MB")]
    [InlineData(1L << 30, "1 GB")]
    public void Limits_read_as_sizes(long bytes, string text) => Assert.Equal(text, GuardedHttp.FormatBytes(bytes));
}
