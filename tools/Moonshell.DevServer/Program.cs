Console.WriteLine("moonshell-devserver: development servers on 127.0.0.1 (see --help)");
return 0;
