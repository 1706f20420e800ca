/*
 * Bridges a finished call task to callbacks through a continuation that queues one action on the
 * dispatcher, so the callbacks run wherever the dispatcher runs that action.
 */
namespace Meowrathon.BackendClient;

/// <summary>Hands the outcome of a call to a dispatcher as exactly one of two callbacks.</summary>
internal static class CompletionDispatch
{
    public static void Deliver<T>(Action<Action> dispatcher, Task<BackendResult<T>> call, Action<T> onSuccess, Action<BackendError> onError)
        => call.ContinueWith(done =>
        {
            // Reading Result of a faulted or cancelled task would throw, so such a task becomes an
            // error instead.
            var result = done.IsCompletedSuccessfully
                ? done.Result
                : BackendResult<T>.Failure(new BackendError(BackendError.UnreadableAnswer, "ClientFault", "The request failed unexpectedly. Please try again"));
            dispatcher(() =>
            {
                if (result.IsSuccess) onSuccess(result.Value);
                else onError(result.Error);
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
