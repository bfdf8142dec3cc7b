/*
 * Checks that the store review request runs as a routine that lasts as long as its dialog is open.
 * A test starts the routine, ticks the engine until the dialog exists, closes it by a button or by
 * Close, and ticks again so that the routine can see the end. StoreReview keeps the dialog, the
 * last rating and the number of requests.
 */
using NeonVolley.Engine;
using Xunit;

namespace Qelto.HyperCasual.Tests;

public class ReviewDialogTests
{
    [Theory]
    [InlineData(4, 4)]
    [InlineData(0, 0)] // "not now"
    public void TheRequestEndsWhenTheDialogIsClosed(int star, int rating)
    {
        using var runtime = new EngineRuntime();
        var review = new StoreReview();
        var routine = runtime.Scene.Routines.Start(review.CoRequestReview());
        for (int i = 0; i < 5; i++) runtime.Tick(0.016f);
        Assert.True(routine.IsRunning);
        Assert.True(review.Showing);
        var dialog = review.Dialog!;
        var canvas = dialog.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(StoreReview.DialogSortingOrder, canvas.SortingOrder);

        // Stars are indexed from zero, so a rating of 4 presses Stars[3].
        if (star > 0) dialog.Stars[star - 1].OnClick.Invoke();
        else dialog.NotNowButton!.OnClick.Invoke();
        runtime.Tick(0.016f);
        runtime.Tick(0.016f);
        Assert.False(routine.IsRunning);
        Assert.False(review.Showing);
        Assert.True(dialog.IsDestroyed);
        Assert.Equal(rating, review.LastRating);
        Assert.Equal(1, review.RequestCount);
    }

    [Fact]
    public void ASecondRequestWhileOpenWaitsForTheSameDialog()
    {
        using var runtime = new EngineRuntime();
        var review = new StoreReview();
        var first = runtime.Scene.Routines.Start(review.CoRequestReview());
        // The second routine joins the open dialog, so closing it once ends both and RequestCount
        // stays at 1.
        var second = runtime.Scene.Routines.Start(review.CoRequestReview());
        runtime.Tick(0.016f);
        Assert.Single(runtime.Scene.FindObjectsOfType<ReviewDialog>());
        review.Dialog!.Close(5);
        runtime.Tick(0.016f);
        runtime.Tick(0.016f);
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.Equal(1, review.RequestCount);
    }
}
