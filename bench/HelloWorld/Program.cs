// Prints one line and exits, using no arguments or input.
Console.WriteLine("Hello, World!");
