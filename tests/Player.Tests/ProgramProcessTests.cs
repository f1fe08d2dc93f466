/*
 * Starts a headless player that has nothing to end it and expects ProgramProcess.RunPlayer to give
 * up after 2 s with a TimeoutException naming the program and the limit.
 */
namespace Player_Tests;

public sealed class ProgramProcessTests
{
    [Fact]
    public void APlayerStillRunningAtTheLimitIsEndedAndTheRunFails()
    {
        var data = Directory.CreateTempSubdirectory("player-limit-");
        try
        {
            // Without --frames or --timeout the headless player runs until it is stopped.
            var failure = Assert.Throws<TimeoutException>(() => ProgramProcess.RunPlayer(TimeSpan.FromSeconds(2), "--headless", "--data-dir", data.FullName));
            Assert.Contains("Player did not end within 2 s", failure.Message);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
