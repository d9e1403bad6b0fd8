Console.WriteLine("moonshell-pack: bundle and package builder");
return 0;
