// Each test plays in sessions of its own (the game's state belongs to the session's runtime), so
// test classes run in parallel.
