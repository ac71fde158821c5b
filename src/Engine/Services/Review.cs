namespace Tubeshift.Engine.Services;

/// <summary>How a review operation ended (0 = no error).</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    StoreNotFound = 1,
    NetworkError = 2,
    InvalidTicket = 3,
    InternalError = 4,
}

/// <summary>The store's permission to launch one review flow; it can be used once.</summary>
public sealed class ReviewTicket
{
    public ReviewTicket(string id) => Id = id;

    public string Id { get; }
}

/// <summary>A review operation: done, with an error code and, on success, a result.</summary>
public abstract class ReviewOperation<T> : ServiceOperation where T : class
{
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    protected void Finish(ReviewErrorCode error, T? result)
    {
        Error = error;
        Result = error == ReviewErrorCode.NoError ? result : null;
        MarkDone();
    }
}

/// <summary>The store's in-app review service (the game uses it on Android only).</summary>
public interface IReviewService
{
    /// <summary>Asks the store for a review ticket.</summary>
    ReviewOperation<ReviewTicket> RequestReviewFlow();

    /// <summary>Shows the store's review dialog for a ticket; the result carries the ticket back.</summary>
    ReviewOperation<ReviewTicket> LaunchReviewFlow(ReviewTicket? ticket);
}
