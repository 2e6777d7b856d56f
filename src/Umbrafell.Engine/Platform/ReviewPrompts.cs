using Umbrafell.Engine.Routines;
using Umbrafell.Foundation.Logging;

namespace Umbrafell.Engine.Platform;

/// <summary>The answer code of a review operation; 0 is no error.</summary>
public enum ReviewErrorCode { NoError = 0, ErrorUnknown = 1, PlayStoreNotFound = 2 }

/// <summary>What a granted review flow hands to its launch.</summary>
public sealed class ReviewInfo { }

/// <summary>A review operation polled until done: its error and, for a request, the review info.</summary>
public sealed class ReviewOperation : IOperation
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public ReviewInfo? Info { get; private set; }

    public void Complete(ReviewErrorCode error, ReviewInfo? info = null)
    {
        Error = error;
        Info = info;
        IsDone = true;
    }
}

/// <summary>The platform's in-app review prompt: request a review flow, then launch it with the info it gave.</summary>
public interface IReviewPrompts
{
    ReviewOperation RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>
/// The desktop's review prompt: nothing opens; each operation succeeds a few frames later, unless a test scripts an
/// error or a request without info. Every step is logged.
/// </summary>
public sealed class FakeReviewPrompts : IReviewPrompts
{
    public int FramesToAnswer { get; set; } = 3;
    public ReviewErrorCode RequestError { get; set; }
    public ReviewErrorCode LaunchError { get; set; }
    public bool NoInfo { get; set; }

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation RequestReviewFlow()
    {
        Requests++;
        var (error, noInfo) = (RequestError, NoInfo);
        return Answer("request", op => op.Complete(error, error == ReviewErrorCode.NoError && !noInfo ? new ReviewInfo() : null));
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var error = LaunchError;
        return Answer("launch", op => op.Complete(error));
    }

    ReviewOperation Answer(string step, Action<ReviewOperation> complete)
    {
        var operation = new ReviewOperation();
        int frames = Math.Max(1, FramesToAnswer);
        void Tick()
        {
            if (--frames > 0)
            {
                PlatformStandIns.Later(Tick);
                return;
            }
            complete(operation);
            Log.Info($"[ReviewPrompt] {step} answered {operation.Error}");
        }
        PlatformStandIns.Later(Tick);
        return operation;
    }
}
