/*
 * Checks how a failure at the first use of the native OpenCV library is told apart from other
 * errors, and that the library loads on the machine running the tests.
 */
namespace Terralume.Vision.Tests;

public sealed class NativeVisionTests
{
    /// <summary>
    /// The verdict follows the inner exceptions, not the outer type: a BadImageFormatException two
    /// levels down still counts, while a type initializer that failed on an IOException does not.
    /// </summary>
    public static TheoryData<Exception, bool> Failures => new()
    {
        { new DllNotFoundException("libOpenCvSharpExtern.so"), true },
        // What the runtime throws at the first call into the wrapper when the library is missing.
        { new TypeInitializationException("OpenCvSharp.Internal.NativeMethods", new DllNotFoundException("OpenCvSharpExtern")), true },
        { new TypeInitializationException("x", new InvalidOperationException("y", new BadImageFormatException())), true },
        { new InvalidOperationException("the page index is empty"), false },
        { new TypeInitializationException("x", new IOException("disk full")), false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_a_library_that_cannot_be_loaded_gets_the_install_advice(Exception failure, bool advice)
    {
        Assert.Equal(advice, NativeVision.IsLoadFailure(failure));
        Assert.Equal(advice ? NativeVision.Advice : failure.Message, NativeVision.Describe(failure));
    }

    [Fact]
    public void Here_the_library_loads() => Assert.Null(NativeVision.Problem);
}
