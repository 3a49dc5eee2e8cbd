// The game keeps some state in process-wide statics (the table record maps among them), which worlds booted
// on parallel threads would share: run the game's tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
