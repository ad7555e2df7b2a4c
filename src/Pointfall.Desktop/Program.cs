// Entry point until the windowed program lands; it only states that it cannot run yet.
Console.Error.WriteLine("Pointfall: the desktop program is not built yet.");
return 1;
